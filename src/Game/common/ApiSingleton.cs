namespace Tavro.MVC;

/// <summary>A process-wide object made on first use. Main thread only, so no lock.</summary>
public abstract class ApiSingleton<T> where T : ApiSingleton<T>, new()
{
    private static T? _instance;
    public static T Instance => _instance ??= new T();

    /// <summary>Forgets the instance, so a test starts from a new one.</summary>
    internal static void ResetInstance() => _instance = null;
}
