/*
 * Decides which tree paths a device may read or write, throwing a 403 CloudError on refusal and
 * returning quietly otherwise. A device reads its own document under Profiles and anything under
 * Scores, and writes only under its own key in either. DbRoutes calls these checks before it goes
 * to the store.
 */
namespace Tavro.Cloud.Db;

/// <summary>Who may read and write where. Everything not allowed here is refused.</summary>
public static class AccessRules
{
    public const string Profiles = "up";
    public const string Scores = "bs";

    public static void CheckRead(TreePath path, string deviceId)
    {
        // Tested first because Collection reads the first segment, which an empty path lacks.
        if (path.Depth == 0) throw new CloudError(403, "reading the root is not allowed");
        switch (path.Collection)
        {
            case Profiles:
                if (path.Depth == 1) throw new CloudError(403, "listing profiles is not allowed");
                if (path.DocKey != deviceId) throw new CloudError(403, $"profile {path.DocPath} belongs to another device");
                return;
            case Scores:
                return;
            default:
                throw new CloudError(403, $"'{path.Collection}' is not readable");
        }
    }

    public static void CheckWrite(TreePath path, string deviceId)
    {
        // The depth test also guarantees the second segment that DocKey reads below.
        if (path.Depth < 2 || path.Collection is not (Profiles or Scores))
            throw new CloudError(403, $"'/{path}' is not writable");
        if (path.DocKey != deviceId)
            throw new CloudError(403, $"'/{path.DocPath}' belongs to another device");
    }
}
