using SirenRider.Engine;

namespace SirenRider.Gameplay.Ads;

/// <summary>The Java side of the makers' package lister, where a platform has one.</summary>
public interface IJavaPackageLister
{
    /// <summary>Attaches the calling thread to the Java machine; false when there is none.</summary>
    bool AttachCurrentThread();

    object? CurrentActivity();

    object? FindClass(string className);

    string? CallStaticString(object javaClass, string method, params object?[] args);

    int CallStaticInt(object javaClass, string method, params object?[] args);

    void CallStatic(object javaClass, string method, params object?[] args);
}

/// <summary>
/// The bridge to the makers' Java package lister. The desktop has no Java machine, so the bridge
/// never becomes ready: the package list is empty and no game counts as installed.
/// </summary>
public sealed class JarLoader : Behaviour
{
    /// <summary>Every engine reset forgets this class's class-wide state.</summary>
    static JarLoader()
    {
        var screenDpi = ScreenDpi;
        EngineLoop.OnReset(() =>
        {
            ResetStatics();
            ScreenDpi = screenDpi;
        });
    }

    public const string JavaClassName = "com.riverover.PackageLister.PackageLister";

    public static bool LoggingEnabled;
    public static bool ScriptReady;
    public static object? ActivityContext;
    public static object? JavaClass;

    /// <summary>The platform's Java bridge; null on the desktop.</summary>
    public static IJavaPackageLister? Bridge;

    /// <summary>Dots per inch of the screen, for the density fallback.</summary>
    public static float ScreenDpi = 96f;

    protected override void Awake()
    {
        if (ScriptReady)
        {
            Destroy(GameObject);
            DebugLog("Destroyed duplicate JarLoader!");
            return;
        }
        ScriptReady = true;
    }

    public static void GetInstance()
    {
        DebugLog("Running GetInstance..");
        if (!ScriptReady)
        {
            var host = new GameObject("JarLoaderObj");
            host.AddComponent<JarLoader>();
            DontDestroyOnLoad(host);
            ScriptReady = true;
            DebugLog("JarLoader was created");
        }
        if (ActivityContext is not null && JavaClass is not null)
        {
            return;
        }
        if (Bridge is null || !Bridge.AttachCurrentThread())
        {
            DebugLog("Failed to attach current thread to Java (Dalvik) VM");
            return;
        }
        ActivityContext = Bridge.CurrentActivity();
        JavaClass = Bridge.FindClass(JavaClassName);
    }

    public static string GetPackageList(string searchString)
    {
        GetInstance();
        DebugLog("Getting package list..");
        string? result = "";
        if (JavaClass is not null && ActivityContext is not null && Bridge is not null)
        {
            DebugLog("About to get package list, here we go!");
            result = Bridge.CallStaticString(JavaClass, "GetPackageList", ActivityContext, searchString);
        }
        else
        {
            DebugLog("The Java class or ActivityContext wasn't ready when getting package list!");
        }
        DebugLog("Getting package list..");
        DebugLog(string.IsNullOrEmpty(result) ? "Output was null or empty!" : "Output: " + result);
        return result ?? "";
    }

    public static int GetDensity()
    {
        GetInstance();
        DebugLog("Getting display density..");
        if (JavaClass is not null && ActivityContext is not null && Bridge is not null)
        {
            return Bridge.CallStaticInt(JavaClass, "GetDensity", ActivityContext);
        }
        DebugLog("Failed to get display density!");
        return (int)Math.Round(ScreenDpi, MidpointRounding.ToEven);
    }

    public static void DisplayToastMessage(string inString)
    {
        GetInstance();
        if (JavaClass is not null && Bridge is not null)
        {
            Bridge.CallStatic(JavaClass, "DisplayToast", ActivityContext, inString, 5);
            DebugLog("Toast has been popped!");
        }
        else
        {
            DebugLog("The Java class wasn't ready when displaying a toast!");
        }
    }

    public static void CancelToastMessage()
    {
        GetInstance();
        if (JavaClass is not null && Bridge is not null)
        {
            Bridge.CallStatic(JavaClass, "ForceEndToast");
            DebugLog("Toast has been cancelled!");
        }
        else
        {
            DebugLog("The Java class wasn't ready when cancelling a toast!");
        }
    }

    public static void DebugLog(string Message)
    {
        if (LoggingEnabled)
        {
            Log.Info(Message);
        }
    }

    /// <summary>Forgets the bridge state (a fresh engine for a test).</summary>
    internal static void ResetStatics()
    {
        LoggingEnabled = false;
        ScriptReady = false;
        ActivityContext = null;
        JavaClass = null;
        Bridge = null;
    }
}
