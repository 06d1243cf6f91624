namespace Tavro.Config;

/// <summary>
/// The published CSV export of each sheet. These are settings of the import step, never
/// built into the game; an empty address means the sheet is not downloaded.
/// </summary>
public sealed class URL
{
    public string CardConfigURL = "";
    public string CardEffectConfigURL = "";
    public string AnimationConfigURL = "";
    public string MapConfig1URL = "";
    public string MapConfig2URL = "";
    public string MapConfig3URL = "";
    public string MapConfig4URL = "";
    public string MapConfig5URL = "";
    public string MotoConfigURL = "";

    public string MapConfigURL(int index) => index switch
    {
        1 => MapConfig1URL, 2 => MapConfig2URL, 3 => MapConfig3URL, 4 => MapConfig4URL, 5 => MapConfig5URL,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    /// <summary>Every endpoint as base + cache file name: a folder, a file: address or an http base.</summary>
    public static URL FromBase(string baseAddress)
    {
        string b = baseAddress.EndsWith('/') || baseAddress.EndsWith(Path.DirectorySeparatorChar) ? baseAddress : baseAddress + "/";
        string At(string fileName) => b + fileName.TrimStart('/');
        return new URL
        {
            CardConfigURL = At(FilePaths.CardConfigName),
            CardEffectConfigURL = At(FilePaths.CardEffectConfigName),
            AnimationConfigURL = At(FilePaths.AnimationConfigName),
            MapConfig1URL = At(FilePaths.MapConfigName(1)),
            MapConfig2URL = At(FilePaths.MapConfigName(2)),
            MapConfig3URL = At(FilePaths.MapConfigName(3)),
            MapConfig4URL = At(FilePaths.MapConfigName(4)),
            MapConfig5URL = At(FilePaths.MapConfigName(5)),
            MotoConfigURL = At(FilePaths.MotoConfigName),
        };
    }
}

/// <summary>The cache file of each downloaded sheet, inside one writable folder.</summary>
public sealed class FilePaths
{
    public const string CardConfigName = "/CardConfig.csv";
    public const string CardEffectConfigName = "/CardEffectConfig.csv";
    public const string AnimationConfigName = "/AnimationConfig.csv";
    public const string MotoConfigName = "/MotoConfig.csv";
    /// <summary>The player's profile file, inside the persistent data folder.</summary>
    public const string Profile = "/6b9a40263177636335440411020555";

    public static string MapConfigName(int index) => $"/MapConfig{index}.csv";

    public FilePaths(string folder) { Folder = folder.TrimEnd('/', Path.DirectorySeparatorChar); }

    public string Folder { get; }

    public string CardConfig => Folder + CardConfigName;
    public string CardEffectConfig => Folder + CardEffectConfigName;
    public string AnimationConfig => Folder + AnimationConfigName;
    public string MapConfig1 => MapConfig(1);
    public string MapConfig2 => MapConfig(2);
    public string MapConfig3 => MapConfig(3);
    public string MapConfig4 => MapConfig(4);
    public string MapConfig5 => MapConfig(5);
    public string MotoConfig => Folder + MotoConfigName;

    public string MapConfig(int index) => Folder + MapConfigName(index);
}
