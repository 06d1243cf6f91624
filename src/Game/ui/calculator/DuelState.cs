using System.Globalization;

namespace Tavro.View;

public enum DuelEntryKind { Change, Reset, NewDuel, Coin, Die, Undo }

/// <summary>One line of a duel's history; changes carry every player's life points before and after.</summary>
public sealed class DuelEntry
{
    public DuelEntryKind Kind;
    /// <summary>Index of the player (from 0), or -1 for the whole table.</summary>
    public int Player = -1;
    public int[] Before = [];
    public int[] After = [];
    public string Text = "";

    public bool ChangesLifePoints => Kind is DuelEntryKind.Change or DuelEntryKind.Reset or DuelEntryKind.NewDuel;
}

/// <summary>
/// A duel beside the calculator's panels: every player's life points (never below 0), the history of what was
/// applied, undo of the last change (resets included), coin and die, and the duel timer. Lives for the run.
/// </summary>
public sealed class DuelState
{
    public const int StartLifePoint = 8000;
    public const int MaxHistory = 200;

    private readonly List<int> _lifePoints = new();
    private readonly List<DuelEntry> _history = new();

    /// <summary>The duel of this run.</summary>
    public static DuelState Current { get; set; } = new();

    public DuelTimer Timer { get; } = new();
    public Random Random { get; set; } = new();
    public IReadOnlyList<int> LifePoints => _lifePoints;
    public IReadOnlyList<DuelEntry> History => _history;
    public int PlayerCount => _lifePoints.Count;
    public event Action? Changed;

    /// <summary>Makes room for <paramref name="count"/> players, new ones at the start value.</summary>
    public void EnsurePlayers(int count)
    {
        while (_lifePoints.Count < count) _lifePoints.Add(StartLifePoint);
    }

    public int LifePoint(int player) => player >= 0 && player < _lifePoints.Count ? _lifePoints[player] : StartLifePoint;

    /// <summary>Adds a signed amount; the result never goes below 0. Returns the new value.</summary>
    public int Apply(int player, int amount, string? text = null)
    {
        EnsurePlayers(player + 1);
        int before = _lifePoints[player];
        long target = (long)before + amount;
        int after = (int)Math.Clamp(target, 0, int.MaxValue);
        Record(DuelEntryKind.Change, player, p => p[player] = after,
            text ?? $"P{player + 1} {Signed(amount)} → {after.ToString(CultureInfo.InvariantCulture)}");
        return after;
    }

    /// <summary>Half of the life points, rounded up; returns the new value.</summary>
    public int Halve(int player)
    {
        int lp = LifePoint(player);
        int half = lp - lp / 2;
        return Apply(player, half - lp, $"P{player + 1} halved → {half.ToString(CultureInfo.InvariantCulture)}");
    }

    public void Reset(int player)
    {
        EnsurePlayers(player + 1);
        Record(DuelEntryKind.Reset, player, p => p[player] = StartLifePoint, $"P{player + 1} reset → {StartLifePoint}");
    }

    /// <summary>Every player back to the start value, the timer too; one entry, so one undo gives it all back.</summary>
    public void NewDuel()
    {
        Record(DuelEntryKind.NewDuel, -1, p => { for (int i = 0; i < p.Length; i++) p[i] = StartLifePoint; }, "New duel");
        Timer.Reset();
    }

    public bool FlipCoin()
    {
        bool heads = Random.Next(2) == 0;
        Note(DuelEntryKind.Coin, "Coin: " + (heads ? "heads" : "tails"));
        return heads;
    }

    public int RollDie()
    {
        int n = Random.Next(1, 7);
        Note(DuelEntryKind.Die, "Die: " + n.ToString(CultureInfo.InvariantCulture));
        return n;
    }

    public bool CanUndo => _history.Any(e => e.ChangesLifePoints);

    /// <summary>Takes back the last change of life points and gives the entry (its Before holds the values now
    /// restored); coin and die lines stay. Null when there is nothing to undo.</summary>
    public DuelEntry? Undo()
    {
        int i = _history.FindLastIndex(e => e.ChangesLifePoints);
        if (i < 0) return null;
        var entry = _history[i];
        _history.RemoveAt(i);
        EnsurePlayers(entry.Before.Length);
        for (int p = 0; p < entry.Before.Length; p++) _lifePoints[p] = entry.Before[p];
        Changed?.Invoke();
        return entry;
    }

    private void Record(DuelEntryKind kind, int player, Action<int[]> change, string text)
    {
        var before = _lifePoints.ToArray();
        var after = (int[])before.Clone();
        change(after);
        for (int p = 0; p < after.Length; p++) _lifePoints[p] = after[p];
        Add(new DuelEntry { Kind = kind, Player = player, Before = before, After = after, Text = text });
    }

    private void Note(DuelEntryKind kind, string text) => Add(new DuelEntry { Kind = kind, Text = text });

    private void Add(DuelEntry e)
    {
        _history.Add(e);
        if (_history.Count > MaxHistory) _history.RemoveAt(0);
        Changed?.Invoke();
    }

    private static string Signed(int v) => v >= 0 ? "+" + v.ToString(CultureInfo.InvariantCulture) : "-" + ((long)-(long)v).ToString(CultureInfo.InvariantCulture);
}
