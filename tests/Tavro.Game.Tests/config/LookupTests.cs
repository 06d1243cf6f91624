/*
 * Checks the lookups over the in-memory config tables for cards, effects, maps, themes and
 * animations. The tests fill a manager's public lists through object initializers and then query
 * it, so no file is read. Single lookups return the first match in list order or null, while the
 * list-returning ones build a result in the order of the table or of the ids asked for.
 */
using Tavro.Config;
using Tavro.Data;

namespace Tavro.Game.Tests.Config;

public class LookupTests
{
    private static CardInfoData Card(int id, string name, TypeCard type = TypeCard.MONTER) => new() { IdCard = id, Name = name, Type = type };

    [Fact]
    public void CardLookupsReturnTheFirstMatch()
    {
        var first = Card(1, "Gale Sprite");
        // Two records share a name and two share id 1, so Assert.Same shows which instance came
        // back. Names match whole and by case: "gale sprite" reaches card 3 and "Gale" finds
        // nothing.
        var table = new CardConfigManager { ListCardData = { first, Card(2, "Gale Sprite"), Card(1, "Other"), Card(3, "gale sprite") } };
        Assert.Same(first, table.GetCardInfoData("Gale Sprite"));
        Assert.Same(first, table.GetCardInfoData(1));
        Assert.Equal(3, table.GetCardInfoData("gale sprite")!.IdCard);
        Assert.Null(table.GetCardInfoData("Gale"));
        Assert.Null(table.GetCardInfoData(99));
    }

    [Fact]
    public void MonsterListIsNewAndInTableOrder()
    {
        var table = new CardConfigManager { ListCardData = { Card(1, "A"), Card(2, "B", TypeCard.SPELL), Card(3, "C"), Card(4, "D", TypeCard.TRAP) } };
        var list = table.GetListCardMonter();
        Assert.Equal(new[] { 1, 3 }, list.Select(c => c.IdCard));
        // Emptying the result must leave the four table records alone, which shows that the caller
        // owns a separate list.
        list.Clear();
        Assert.Equal(4, table.ListCardData.Count);
    }

    [Fact]
    public void MonsterListOfTableWithoutMonstersIsEmpty()
    {
        Assert.Empty(new CardConfigManager().GetListCardMonter());
        Assert.Empty(new CardConfigManager { ListCardData = { Card(1, "S", TypeCard.SPELL) } }.GetListCardMonter());
    }

    /// <summary>
    /// Results line up with the ids by position. An unknown id yields a non-null entry with Id 0
    /// instead of a gap, so { 3, 99, 3 } gives 3, 0, 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 99, 3 }, new[] { 3, 0, 3 })]
    [InlineData(new int[0], new int[0])]
    [InlineData(new[] { 99 }, new[] { 0 })]
    [InlineData(new[] { 5, 3 }, new[] { 5, 3 })]
    public void EffectListHasOneEntryPerId(int[] ids, int[] expectedIds)
    {
        var three = new EffectCardData { Id = 3, TypeEffect = TypeEffect.DESTROY };
        var table = new CardEffectConfig { ListEffectData = { three, new EffectCardData { Id = 5 }, new EffectCardData { Id = 3, TypeEffect = TypeEffect.ADD_ATK } } };
        var result = table.GetListEffectData(ids.ToList());
        Assert.Equal(expectedIds, result.Select(e => e.Id));
        Assert.All(result, Assert.NotNull);
        Assert.All(result.Where(e => e.Id == 3), e => Assert.Same(three, e));
    }

    [Fact]
    public void VisualEffectListsAreSeparate()
    {
        var table = new CardEffectConfig();
        // Id 1 exists as a charge and as a bullet but not as a blast, so the null from
        // GetEffectExplore(1) shows that ids are not searched across lists.
        table.ListEffectCharge.Add(new EffectObject(1, "ChargeA"));
        table.ListEffectBullet.Add(new EffectObject(1, "BulletA"));
        table.ListEffectExplore.Add(new EffectObject(2, "BlastB"));
        table.ListEffectAura.Add(new EffectObject(6, "AuraFire"));
        table.ListEffectAura.Add(new EffectObject(6, "AuraLater"));
        Assert.Equal("ChargeA", table.GetEffectCharge(1)!.FxObj);
        Assert.Equal("BulletA", table.GetEffectBullet(1)!.FxObj);
        Assert.Null(table.GetEffectExplore(1));
        Assert.Equal("AuraFire", table.GetEffectAura(6)!.FxObj);
    }

    [Fact]
    public void MapThemeAndAnimationLookupsReturnTheFirstMatch()
    {
        var map = new MapData(2);
        var maps = new MapConfigManager { ListMapData = { new MapData(1), map, new MapData(2) }, ListMapInfo = { new MapInfo(2, true), new MapInfo(2, false) } };
        Assert.Same(map, maps.GetMapDataWithId(2));
        Assert.True(maps.GetMapInfoData(2)!.HasBoss);
        Assert.Null(maps.GetMapDataWithId(7));
        Assert.Null(maps.GetMapInfoData(1));

        var themes = new ThemeConfigManager { ListThemeData = { new ThemeData(4, "First"), new ThemeData(4, "Second") } };
        Assert.Equal("First", themes.GetThemeData(4)!.Name);
        Assert.Null(themes.GetThemeData(5));

        var anims = new AnimConfigManager { ListAnimationData = { new AnimationData { IdCard = 8 }, new AnimationData { IdCard = 8, ListAttackAnim = { new AnimationAttack() } } } };
        // The second record with id 8 has an attack step, so an empty list identifies the first
        // one.
        Assert.Empty(anims.GetAnimDataWithId(8)!.ListAttackAnim);
        Assert.Null(anims.GetAnimDataWithId(9));
    }

    [Fact]
    public void MapRowsKeepTheirOrder()
    {
        var map = new MapData();
        var a = new RowData { ListType = { TypeTile.Oil } };
        var b = new RowData();
        map.AddRow(a);
        map.AddRow(b);
        Assert.Equal(new[] { a, b }, map.ListRowData);
        Assert.Equal(0, map.IdMap);
    }
}
