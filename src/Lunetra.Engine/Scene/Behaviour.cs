using System.Collections;
using System.Reflection;
using Lunetra.Engine.Runtime;

namespace Lunetra.Engine.Scene;

/// <summary>
/// A scene behaviour: the player calls Start once before its first frame, Update every frame while its
/// object is active in the hierarchy, and OnApplicationQuit when the app quits.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Started { get; set; }

    internal int Order { get; set; }

    public virtual void Start()
    {
    }

    public virtual void Update()
    {
    }

    public virtual void OnApplicationQuit()
    {
    }

    /// <summary>Calls the parameterless operation with that name after the delay (seconds, game time).</summary>
    public InvokeHandle Invoke(string methodName, float delaySeconds)
    {
        var method = FindOperation(GetType(), methodName)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        return Player.Current.Scheduler.Schedule(this, methodName, () => CallOperation(method), delaySeconds);
    }

    public void CancelInvoke(string methodName) => Player.Current.Scheduler.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => Player.Current.Scheduler.IsPending(this, methodName);

    /// <summary>Starts a routine; its first step runs inside this call.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Player.Current.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine routine) => Player.Current.Coroutines.Stop(routine);

    public void StopAllCoroutines() => Player.Current.Coroutines.StopAll(this);

    // The operation's own exception, not the reflection wrapper, reaches the log or the test.
    private void CallOperation(MethodInfo method)
    {
        try
        {
            method.Invoke(this, null);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    internal static MethodInfo? FindOperation(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null)
            {
                return m;
            }
        }
        return null;
    }
}
