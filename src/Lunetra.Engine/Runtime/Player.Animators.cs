/*
 * Keeps the registered animators, steps those enabled, playing and active in the hierarchy by
 * DeltaTime, and drops any whose object was destroyed.
 */
using Lunetra.Engine.Ui;

namespace Lunetra.Engine.Runtime;

// Animators advance at the start of the frame's input step (ProcessInput), before the pointer is handled.
public sealed partial class Player
{
    private readonly List<Animator> _animators = [];

    internal void RegisterAnimator(Animator a) => _animators.Add(a);

    private void AdvanceAnimators()
    {
        if (_animators.Count == 0)
        {
            return;
        }
        var removed = false;
        // An index loop tolerates Advance registering another animator, where a foreach would
        // throw; removal waits until afterwards so no entry shifts and gets skipped.
        for (var i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (a.GameObject.IsDestroyed)
            {
                removed = true;
                continue;
            }
            if (a.Enabled && a.IsPlaying && a.GameObject.ActiveInHierarchy)
            {
                a.Advance(DeltaTime);
            }
        }
        if (removed)
        {
            _animators.RemoveAll(a => a.GameObject.IsDestroyed);
        }
    }
}
