/*
 * Turns raw setting texts into a typed settings object by reflection. Bind creates the object, so
 * its property initializers supply the defaults, then takes each marked property through parsing,
 * bounds and the optional custom check, in that order. A value is written only after it has passed
 * all three, or been clamped; otherwise the property is left untouched. Bad values end in a logged
 * warning, while mistakes in the settings class itself, such as an unsupported property type,
 * throw. No state is kept between calls.
 */
using System.Globalization;
using System.Reflection;

namespace Tavro.Engine;

/// <summary>
/// Fills a settings class from a <see cref="SettingsFile"/>: every <see cref="SettingAttribute"/> property is read
/// and checked once. A value that does not parse or is out of bounds gives one warning naming the setting and the
/// property keeps its default (or, with <see cref="SettingAttribute.Clamp"/>, takes the nearest bound), so a bad
/// settings file never stops the game.
/// </summary>
public static class SettingsBinder
{
    public static T Bind<T>(SettingsFile file) where T : new() => (T)Bind(typeof(T), file);

    public static object Bind(Type type, SettingsFile file)
    {
        var target = Activator.CreateInstance(type) ?? throw new ArgumentException($"{type.Name} cannot be made", nameof(type));
        foreach (var (p, a) in Properties(type))
        {
            string key = a.Name ?? p.Name;
            // Null means neither the environment nor the file has the key, so a default is never
            // parsed, bounds-checked or passed to the custom check.
            string? raw = file.Get(key);
            if (raw == null) continue;
            object? fallback = p.GetValue(target);
            if (!TryParse(p.PropertyType, raw, a, out var value, out var problem))
            {
                Warn(key, a, problem, raw, fallback);
                continue;
            }
            if (OutOfBounds(value, a, out var bound, out problem))
            {
                if (!a.Clamp)
                {
                    Warn(key, a, problem, raw, fallback);
                    continue;
                }
                // The bound is a double, but reflection sets an int property only from a boxed
                // int: with Max = 10, a raw "50" becomes 10.0 here and then the int 10.
                value = Convert.ChangeType(bound, p.PropertyType, CultureInfo.InvariantCulture);
                Warn(key, a, problem, raw, value);
            }
            // Runs after clamping, so the check sees the value that would be stored. If it
            // objects, the default stays, not the bound.
            if (a.Check != null && RunCheck(type, a.Check, value) is { } checkProblem)
            {
                Warn(key, a, checkProblem, raw, fallback);
                continue;
            }
            p.SetValue(target, value);
        }
        return target;
    }

    /// <summary>The keys a settings class declares, in declaration order.</summary>
    public static IEnumerable<string> Keys(Type type) => Properties(type).Select(x => x.attr.Name ?? x.prop.Name);

    /// <summary>
    /// Properties without a setter are left out even when marked, because Bind could not write
    /// them.
    /// </summary>
    private static IEnumerable<(PropertyInfo prop, SettingAttribute attr)> Properties(Type type) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Select(p => (p, a: p.GetCustomAttribute<SettingAttribute>()))
            .Where(x => x.a != null && x.p.CanWrite)
            .Select(x => (x.p, x.a!));

    private static bool TryParse(Type t, string raw, SettingAttribute a, out object? value, out string problem)
    {
        var inv = CultureInfo.InvariantCulture;
        problem = "";
        value = null;
        string s = raw.Trim();
        if (t == typeof(string))
        {
            // Matching uses the trimmed text and returns the listed spelling: with "High" listed,
            // " high " gives "High". Without a list, the text is kept untrimmed.
            if (a.OneOf is { } allowed)
            {
                var match = allowed.FirstOrDefault(x => string.Equals(x, s, StringComparison.OrdinalIgnoreCase));
                if (match == null) { problem = "is not one of " + string.Join(", ", allowed); return false; }
                value = match;
                return true;
            }
            value = raw;
            return true;
        }
        if (t == typeof(bool))
        {
            if (bool.TryParse(s, out var b)) value = b;
            else if (s == "1") value = true;
            else if (s == "0") value = false;
            else { problem = "is not true/false"; return false; }
            return true;
        }
        if (t == typeof(int))
        {
            if (int.TryParse(s, NumberStyles.Integer, inv, out var i)) { value = i; return true; }
            problem = "is not a whole number";
            return false;
        }
        if (t == typeof(long))
        {
            if (long.TryParse(s, NumberStyles.Integer, inv, out var l)) { value = l; return true; }
            problem = "is not a whole number";
            return false;
        }
        if (t == typeof(double) || t == typeof(float))
        {
            // The parser also accepts NaN and infinities. NaN must be refused here, since it
            // compares false with both bounds and would pass them.
            if (double.TryParse(s, NumberStyles.Float, inv, out var d) && double.IsFinite(d))
            {
                // Boxed as the property's own type: a float boxed as a double cannot be set.
                value = t == typeof(float) ? (object)(float)d : d;
                return true;
            }
            problem = "is not a number";
            return false;
        }
        if (t.IsEnum)
        {
            // Enum.TryParse also accepts numbers, even ones no member has, so numeric text such as
            // "7" is refused and only names count.
            if (Enum.TryParse(t, s, ignoreCase: true, out var e) && !int.TryParse(s, out _)) { value = e; return true; }
            problem = "is not one of " + string.Join(", ", Enum.GetNames(t));
            return false;
        }
        // Reached only when a raw value exists, so an unsupported property type goes unnoticed
        // until its key is set.
        throw new NotSupportedException($"Setting type {t.Name} is not supported");
    }

    /// <summary>
    /// Both limits are inclusive and Min is tested first. Values that are not numbers are never out
    /// of bounds.
    /// </summary>
    private static bool OutOfBounds(object? value, SettingAttribute a, out double bound, out string problem)
    {
        bound = 0;
        problem = "";
        if (value is not (int or long or float or double)) return false;
        double v = Convert.ToDouble(value, CultureInfo.InvariantCulture);
        if (!double.IsNaN(a.Min) && v < a.Min) { bound = a.Min; problem = "is below " + Format(a.Min); return true; }
        if (!double.IsNaN(a.Max) && v > a.Max) { bound = a.Max; problem = "is above " + Format(a.Max); return true; }
        return false;
    }

    /// <summary>
    /// The method may be private but must be static. A missing one throws instead of warning.
    /// </summary>
    private static string? RunCheck(Type type, string method, object? value)
    {
        var m = type.GetMethod(method, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)
            ?? throw new InvalidOperationException($"{type.Name}.{method} is not a static method");
        return (string?)m.Invoke(null, [value]);
    }

    /// <summary>
    /// For a secret, both the raw text and the value used are left out of the message.
    /// </summary>
    private static void Warn(string key, SettingAttribute a, string problem, string raw, object? used)
    {
        if (a.Secret) Log.Warning($"Setting '{key}' {problem}; using the default.");
        else Log.Warning($"Setting '{key}' {problem} ('{raw}'); using {Format(used)}.");
    }

    /// <summary>
    /// Invariant culture keeps logged numbers the same on every machine: 0.5 is never written as
    /// "0,5".
    /// </summary>
    private static string Format(object? v) => v switch
    {
        null => "nothing",
        string s => s.Length == 0 ? "nothing" : s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };
}
