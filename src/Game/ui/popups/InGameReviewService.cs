using Extentions.Enums;
using Tavro.MVC;
using Tavro.Service;

namespace Tavro.UI;

/// <summary>
/// The desktop's in-app review: the game's own rating dialog, shown over the scene. A scene without the
/// dialog answers the request with an error, as a store does when it cannot review.
/// </summary>
public sealed class InGameReviewService : IReviewService
{
    public IReviewClient CreateClient() => new Client();

    private sealed class Client : IReviewClient
    {
        public ReviewOperation RequestReviewFlow()
        {
            var op = new ReviewOperation();
            var popups = PopupManager.Instance;
            if (popups == null || popups.GameObject.IsDestroyed || !popups.popupDic.ContainsKey(PopupType.Popup_Rating))
                op.Fail("no rating dialog in this scene");
            else op.Complete(popups);
            return op;
        }

        public ReviewOperation LaunchReviewFlow(object info)
        {
            var op = new ReviewOperation();
            GameController.Instance.Popups.ShowPopup(PopupType.Popup_Rating, new Action(() => op.Complete()));
            return op;
        }
    }
}
