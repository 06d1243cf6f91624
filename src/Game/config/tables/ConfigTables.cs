/*
 * Holds the configuration tables in memory and answers lookups by id or name. The single-record
 * lookups return the stored object itself, or null when nothing matches, so changing a result
 * changes the table for every later caller. CardEffectConfig differs in two ways: its list lookup
 * fills gaps with empty records, and Normalise tidies its lists in place of the raw ones.
 */
using Newtonsoft.Json;
using Tavro.Data;

namespace Tavro.Config;

// Lookups scan from the front: the first match wins, later duplicates are never returned.

public sealed class CardConfigManager
{
    public List<CardInfoData> ListCardData = new();

    public CardInfoData? GetCardInfoData(int id) => ListCardData.Find(c => c.IdCard == id);

    /// <summary>
    /// The ordinal comparison makes case count, and the result does not depend on the device's
    /// language.
    /// </summary>
    public CardInfoData? GetCardInfoData(string name) =>
        ListCardData.Find(c => string.Equals(c.Name, name, StringComparison.Ordinal));

    /// <summary>
    /// The list is new on each call, but its cards are the table's own objects.
    /// </summary>
    public List<CardInfoData> GetListCardMonter() => ListCardData.FindAll(c => c.Type == TypeCard.MONTER);
}

public sealed class CardEffectConfig
{
    public List<EffectCardData> ListEffectData = new();
    /// <summary>
    /// Json.NET skips private fields by default; the attribute makes it read and write these four.
    /// </summary>
    [JsonProperty] private List<EffectObject> _listEffectCharge = new();
    [JsonProperty] private List<EffectObject> _listEffectBullet = new();
    [JsonProperty] private List<EffectObject> _listEffectExplore = new();
    [JsonProperty] private List<EffectObject> _listEffectAura = new();

    /// <summary>
    /// Ignored by the serialiser so that each list appears in the JSON once, under its field's
    /// name.
    /// </summary>
    [JsonIgnore] public List<EffectObject> ListEffectCharge => _listEffectCharge;
    [JsonIgnore] public List<EffectObject> ListEffectBullet => _listEffectBullet;
    [JsonIgnore] public List<EffectObject> ListEffectExplore => _listEffectExplore;
    [JsonIgnore] public List<EffectObject> ListEffectAura => _listEffectAura;

    /// <summary>
    /// One entry per requested id, in order; an unknown id gives an empty record, so callers can
    /// pair the result with the card's value list by position.
    /// </summary>
    public List<EffectCardData> GetListEffectData(List<int> listIdEff)
    {
        var result = new List<EffectCardData>(listIdEff.Count);
        // If only id 3 is known, asking for 3 and 99 still gives two entries, the second with Id
        // 0. Dropping the unknown one would shift later effects onto the wrong values.
        foreach (int id in listIdEff) result.Add(ListEffectData.Find(e => e.Id == id) ?? new EffectCardData());
        return result;
    }

    public EffectObject? GetEffectCharge(int id) => _listEffectCharge.Find(e => e.Id == id);
    public EffectObject? GetEffectBullet(int id) => _listEffectBullet.Find(e => e.Id == id);
    public EffectObject? GetEffectExplore(int id) => _listEffectExplore.Find(e => e.Id == id);
    public EffectObject? GetEffectAura(int id) => _listEffectAura.Find(e => e.Id == id);

    /// <summary>
    /// Replaces the list fields, so a list fetched from a property beforehand may no longer be the
    /// one in use.
    /// </summary>
    internal void Normalise()
    {
        ListEffectData = ConfigManager.Clean(ListEffectData);
        _listEffectCharge = ConfigManager.Clean(_listEffectCharge);
        _listEffectBullet = ConfigManager.Clean(_listEffectBullet);
        _listEffectExplore = ConfigManager.Clean(_listEffectExplore);
        _listEffectAura = ConfigManager.Clean(_listEffectAura);
        // The array is built after the fields are reassigned, otherwise the loop would visit the
        // old lists. An explicit null in JSON overrides the field initialiser, so FxObj is set
        // back to an empty string here.
        foreach (var list in new[] { _listEffectCharge, _listEffectBullet, _listEffectExplore, _listEffectAura })
            foreach (var e in list) e.FxObj ??= "";
    }
}

public sealed class AnimConfigManager
{
    public List<AnimationData> ListAnimationData = new();

    public AnimationData? GetAnimDataWithId(int id) => ListAnimationData.Find(a => a.IdCard == id);
}

public sealed class ThemeConfigManager
{
    public List<ThemeData> ListThemeData = new();

    public ThemeData? GetThemeData(int id) => ListThemeData.Find(t => t.Id == id);
}

public sealed class MapConfigManager
{
    public List<MapData> ListMapData = new();
    public List<MapInfo> ListMapInfo = new();
    public float TimeSpawnItemNextRow;
    public List<TileObj> ListTypeObj = new();

    public MapInfo? GetMapInfoData(int id) => ListMapInfo.Find(m => m.Id == id);

    /// <summary>
    /// Searches the map layouts by IdMap, while GetMapInfoData searches a separate list by Id; one
    /// can find a map that the other does not.
    /// </summary>
    public MapData? GetMapDataWithId(int id) => ListMapData.Find(m => m.IdMap == id);
}

public sealed class MotoConfigManager
{
    public List<MotoData> ListMotoData = new();
}

public sealed class SettingConfigManager
{
    public int HealStart;
    public int GoldStart;
    public int GemStart;
    /// <summary>
    /// Held as double, but GameController narrows it to float when adding it to the player's gold.
    /// </summary>
    public double GoldRewardPerMap;
    public int MaxCardInHandAfterEndPhase;
    public List<int> listIdCardUnlockedFirstTime = new();
}
