using System.Reflection;

namespace Lunetra.App.app;

/// <summary>
/// Class-wide (static) state lives on the app's classes, as the app is written. Every class that has such
/// state offers a static ResetClassState() that puts it back to its start values; this calls them all, so a
/// fresh scene (a test, a restart) begins as a new process would.
/// </summary>
public static class ClassState
{
    public static void ResetAll()
    {
        foreach (var type in typeof(ClassState).Assembly.GetTypes())
        {
            var reset = type.GetMethod("ResetClassState", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            reset?.Invoke(null, null);
        }
    }
}
