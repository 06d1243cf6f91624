namespace Tavro.Engine;

/// <summary>
/// Marks a property of a settings class as one setting. Its default is the property's initializer, its key the
/// property's name unless <see cref="Name"/> gives another, and its environment override <c>TAVRO_&lt;KEY&gt;</c>
/// in upper snake case. <see cref="SettingsBinder"/> reads and checks it once at start-up.
/// </summary>
[AttributeUsage(AttributeTargets.Property, Inherited = true)]
public sealed class SettingAttribute : Attribute
{
    public SettingAttribute() { }

    /// <param name="name">The key in the settings file when it differs from the property's name.</param>
    public SettingAttribute(string name) => Name = name;

    /// <summary>The key in the settings file; null means the property's name.</summary>
    public string? Name { get; }

    /// <summary>Lowest accepted value of a number; NaN for none.</summary>
    public double Min { get; set; } = double.NaN;

    /// <summary>Highest accepted value of a number; NaN for none.</summary>
    public double Max { get; set; } = double.NaN;

    /// <summary>A number outside <see cref="Min"/>..<see cref="Max"/> is brought to the nearest bound instead of
    /// falling back to the default (for limits where the nearest bound is what the player meant).</summary>
    public bool Clamp { get; set; }

    /// <summary>The only texts accepted (compared without case); the value takes the listed spelling.</summary>
    public string[]? OneOf { get; set; }

    /// <summary>Name of a static method of the settings class, <c>string? M(T value)</c>, that returns the problem
    /// with a parsed value ("is not an http(s) address") or null when it is fine.</summary>
    public string? Check { get; set; }

    /// <summary>A secret: its value never reaches the log.</summary>
    public bool Secret { get; set; }
}
