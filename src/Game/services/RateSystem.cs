using System.Collections;
using Tavro.Engine;

namespace Tavro.Service;

/// <summary>
/// Asks the player to rate the game: the first time through the in-app review, every later time by opening
/// the store page. Lives for the whole run; <see cref="Instance"/> makes it on first use.
/// </summary>
public sealed class RateSystem : Component
{
    public const string PrefRate = "Rate";

    private static RateSystem? _instance;

    /// <summary>The review service behind the in-app review (the boot installs the game's own rating dialog).</summary>
    public static IReviewService Review { get; set; } = new NoReviewService();

    /// <summary>The store page's address (a setting; the boot installs the reader).</summary>
    public static Func<string?> StorePageUrl { get; set; } = () => null;

    public IReviewClient? _reviewManager;

    public static RateSystem Instance
    {
        get
        {
            if (_instance == null || _instance.GameObject == null || _instance.GameObject.IsDestroyed)
                _instance = new GameObject("RateSystem") { SurvivesSceneChange = true }.AddComponent(new RateSystem());
            return _instance;
        }
    }

    /// <summary>Whether a review has been asked for at least once (the play-time prompt then stays away).</summary>
    public static bool HasRated => Prefs.GetInt(PrefRate, 0) != 0;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void ShowTheReview()
    {
        if (HasRated) OpenStorePage();
        else StartSequence(StartTheReview());
        Prefs.SetInt(PrefRate, 1);
        TrackingLog.SendEvent(EventTracking.Show_Popup_Rating);
    }

    private static void OpenStorePage()
    {
        var url = StorePageUrl();
        if (string.IsNullOrWhiteSpace(url)) { Log.Warning("No address set for the store page; nothing to open."); return; }
        Platform.OpenUrl(url);
    }

    public IEnumerator StartTheReview()
    {
        yield return null;
        _reviewManager = Review.CreateClient();
        var request = _reviewManager.RequestReviewFlow();
        while (!request.IsDone) yield return null;
        if (request.Error != null)
        {
            Log.Info("In-app review not available: " + request.Error);
            yield break;
        }
        var launch = _reviewManager.LaunchReviewFlow(request.Info!);
        while (!launch.IsDone) yield return null;
    }
}

/// <summary>Where no in-app review exists: every request fails, so the review ends without showing anything.</summary>
public sealed class NoReviewService : IReviewService
{
    public IReviewClient CreateClient() => new Client();

    private sealed class Client : IReviewClient
    {
        public ReviewOperation RequestReviewFlow()
        {
            var op = new ReviewOperation();
            op.Fail("no in-app review here");
            return op;
        }

        public ReviewOperation LaunchReviewFlow(object info) => RequestReviewFlow();
    }
}

/// <summary>A store's in-app review: makes a client for each review.</summary>
public interface IReviewService
{
    IReviewClient CreateClient();
}

/// <summary>Asks for a review flow, then shows it; neither says whether the player rated.</summary>
public interface IReviewClient
{
    ReviewOperation RequestReviewFlow();
    ReviewOperation LaunchReviewFlow(object info);
}

/// <summary>A review step that completes later, with information for the next step or an error.</summary>
public sealed class ReviewOperation
{
    public bool IsDone { get; private set; }
    public object? Info { get; private set; }
    public string? Error { get; private set; }

    public void Complete(object? info = null)
    {
        Info = info;
        IsDone = true;
    }

    public void Fail(string error)
    {
        Error = error;
        IsDone = true;
    }
}
