using System.Reflection;
using Lunetra.App.app;

namespace Lunetra.App.scene;

/// <summary>What the screen files share while the scene is built: the layers, the controller, the bindings.</summary>
public sealed class SceneContext
{
    private readonly List<string> _unbound = [];

    internal SceneContext(Player player, serverdeneme controller, GameObject root)
    {
        Player = player;
        Controller = controller;
        Root = root;
    }

    public Player Player { get; }

    public serverdeneme Controller { get; }

    public GameObject Root { get; }

    /// <summary>The main screens, between the search bar and the bottom banner.</summary>
    public GameObject Screens { get; internal set; } = null!;

    /// <summary>The bars drawn over the screens (the section bar, the in-house ad banner), under the menu and overlays.</summary>
    public GameObject Bars { get; internal set; } = null!;

    /// <summary>The header strip at the top (menu button, title, cart badge).</summary>
    public GameObject Header { get; internal set; } = null!;

    /// <summary>The strip under the header where the search input goes.</summary>
    public GameObject SearchSlot { get; internal set; } = null!;

    /// <summary>The side menu's layer, over the screens.</summary>
    public GameObject Menu { get; internal set; } = null!;

    /// <summary>Overlays: later ones are drawn over earlier ones.</summary>
    public GameObject Overlays { get; internal set; } = null!;

    /// <summary>The topmost layer: the ad network's banner and full-screen ad.</summary>
    public GameObject AdLayer { get; internal set; } = null!;

    /// <summary>Operations a control was bound to that do not exist (a scene check lists them).</summary>
    public IReadOnlyList<string> Unbound => _unbound;

    /// <summary>Binds the button to the controller's parameterless operation of that name, as a scene editor would.</summary>
    public void Bind(Button button, string operation) => Bind(button, Controller, operation);

    public void Bind(Button button, object target, string operation)
    {
        var m = target.GetType().GetMethod(operation, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        if (m is null)
        {
            _unbound.Add($"{target.GetType().Name}.{operation} ({button.GameObject.Name})");
            return;
        }
        var call = (Action)Delegate.CreateDelegate(typeof(Action), target, m);
        button.OnClick.AddListener(call);
    }
}
