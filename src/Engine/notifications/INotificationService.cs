namespace Tavro.Engine;

/// <summary>A notification as the desktop shows it. <see cref="Key"/> is the game's own id for it.</summary>
public sealed record DesktopNotice(int Key, string Title, string Body, string? Icon = null, string? Image = null);

/// <summary>
/// The desktop's notification shade: show, close, and hear about clicks. Shows go out in the background;
/// <see cref="Clicked"/> is raised on the main thread with the key the notice was shown under.
/// </summary>
public interface INotificationService : IDisposable
{
    /// <summary>True once a notification server answered; false while unknown or without one.</summary>
    bool Available { get; }
    /// <summary>Shows <paramref name="notice"/>, replacing one already shown under the same key.</summary>
    void Show(DesktopNotice notice);
    /// <summary>Removes the notice shown under <paramref name="key"/>, if it is still there.</summary>
    void Close(int key);
    event Action<int>? Clicked;
}

/// <summary>Keeps what would have been shown; stands in for the desktop in tests and without a session bus.</summary>
public sealed class RecordingNotificationService : INotificationService
{
    private readonly List<DesktopNotice> _shown = new();
    private readonly List<DesktopNotice> _everShown = new();

    public bool Available { get; init; }
    /// <summary>Notices on screen now.</summary>
    public IReadOnlyList<DesktopNotice> Shown => _shown;
    /// <summary>Every notice shown, in order.</summary>
    public IReadOnlyList<DesktopNotice> EverShown => _everShown;
    public event Action<int>? Clicked;

    public void Show(DesktopNotice notice)
    {
        _shown.RemoveAll(n => n.Key == notice.Key);
        _shown.Add(notice);
        _everShown.Add(notice);
    }

    public void Close(int key) => _shown.RemoveAll(n => n.Key == key);

    /// <summary>A click on a shown notice; it stays in the shade until the game closes it.</summary>
    public void Click(int key)
    {
        if (_shown.Any(n => n.Key == key)) Clicked?.Invoke(key);
    }

    public void Dispose() => _shown.Clear();
}
