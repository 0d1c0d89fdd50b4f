namespace TavrenWeb;

/// <summary>Diagnostic sink of the web namespace: it discards everything, so the web stack writes no log.</summary>
public static class Debug
{
    public static void Log(string msg)
    {
    }

    public static void LogError(string msg)
    {
    }
}
