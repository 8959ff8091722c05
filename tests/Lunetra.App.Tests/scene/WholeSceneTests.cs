/*
 * Starts a fresh quiet app for each test and checks the finished scene against the controller's
 * references. The controller's own references are found by reflection, so a new public field of a
 * listed kind becomes a test case without an edit here, while those held by Desk and Moves are
 * listed by hand with their scene names. Both theories resolve the reference to a GameObject and
 * then search the tree from the player's root by name. The two facts cover the bindings and the
 * screen shown at start.
 */
using System.Reflection;
using Lunetra.App.app;
using Lunetra.App.orders;
using Lunetra.App.Tests.Support;
using Lunetra.Engine.Scene;
using Lunetra.Engine.Ui;

namespace Lunetra.App.Tests.scene;

/// <summary>The finished scene: every object the controller refers to exists under its own name, and every control is bound.</summary>
[Collection("app")]
public sealed class WholeSceneTests : IDisposable
{
    /// <summary>
    /// Compared by exact type, so a public field of some other component type is not picked up
    /// until its type is added here.
    /// </summary>
    private static readonly Type[] SceneKinds = [typeof(GameObject), typeof(Label), typeof(Image), typeof(InputField), typeof(Toggle)];

    private readonly AppHarness _app = AppHarness.Create(quiet: true);

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Reads just the type's metadata and needs no running app, since the cases are made before a
    /// test instance exists. Static fields are left out by the binding flags.
    /// </summary>
    public static TheoryData<string> SceneReferences()
    {
        var names = new TheoryData<string>();
        foreach (var f in typeof(serverdeneme).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // element1 is the entry clicked last, filled at run time, not by the scene.
            if (SceneKinds.Contains(f.FieldType) && f.Name != nameof(serverdeneme.element1))
            {
                names.Add(f.Name);
            }
        }
        return names;
    }

    [Theory]
    [MemberData(nameof(SceneReferences))]
    public void Every_scene_reference_is_set_to_the_one_object_of_that_name(string field)
    {
        var value = typeof(serverdeneme).GetField(field)!.GetValue(_app.C);
        Assert.NotNull(value);
        // A reference is either the object itself or a component on it; the cast throws for
        // anything else.
        var o = value as GameObject ?? ((Component)value).GameObject;

        Assert.Equal(field, o.Name);
        Assert.True(o.IsDescendantOf(_app.Player.Root), $"{field} is not in the scene");
        // The name must be unique in the whole tree: a second object called the same fails the
        // case even when the field points to the right one.
        Assert.Single(_app.Player.Root.SelfAndDescendants(), x => x.Name == field);
    }

    // The order desk's and the moves' references, placed by the scene beside the controller's own.
    [Theory]
    [InlineData(nameof(serverdeneme.Desk), nameof(OrderDesk.Badge), "menu_siparis_rozeti")]
    [InlineData(nameof(serverdeneme.Desk), nameof(OrderDesk.BadgeCount), "menu_siparis_sayisi")]
    [InlineData(nameof(serverdeneme.Desk), nameof(OrderDesk.MenuDot), "hareketebasla_rozeti")]
    [InlineData(nameof(serverdeneme.Moves), nameof(OrderMoves.Time), "sprssaat")]
    [InlineData(nameof(serverdeneme.Moves), nameof(OrderMoves.State), "sprsdurum")]
    [InlineData(nameof(serverdeneme.Moves), nameof(OrderMoves.StateBack), "sprsdurum_zemin")]
    [InlineData(nameof(serverdeneme.Moves), nameof(OrderMoves.Payment), "sprsodeme")]
    [InlineData(nameof(serverdeneme.Moves), nameof(OrderMoves.NothingLeft), "bekleyen_siparis_yok")]
    [InlineData(nameof(serverdeneme.Moves), nameof(OrderMoves.Actions), "siparis_islemleri")]
    [InlineData(nameof(serverdeneme.Moves), nameof(OrderMoves.Entry), "kargobilgisipaneli")]
    public void Every_scene_reference_beside_the_controller_is_set_to_the_one_object_of_that_name(string owner, string reference, string name)
    {
        // Desk, Moves and their references are looked up as properties; turning one into a field
        // makes GetProperty return null and the case throw.
        var holder = typeof(serverdeneme).GetProperty(owner)!.GetValue(_app.C)!;
        var value = holder.GetType().GetProperty(reference)!.GetValue(holder);
        Assert.NotNull(value);
        var o = value as GameObject ?? ((Component)value).GameObject;

        Assert.Equal(name, o.Name);
        Assert.True(o.IsDescendantOf(_app.Player.Root), $"{owner}.{reference} is not in the scene");
        Assert.Single(_app.Player.Root.SelfAndDescendants(), x => x.Name == name);
    }

    [Fact]
    public void Every_control_is_bound_to_an_operation_that_exists()
    {
        Assert.Empty(_app.Scene.Unbound);
    }

    [Fact]
    public void The_scene_starts_on_the_start_screen_alone()
    {
        var c = _app.C;
        GameObject[] screens =
        [
            c.urunpaneliAnaekran, c.musterigirispaneli, c.sepetimpaneli, c.urunpaneli, c.urunpanelikisiselbakim, c.urunpanelimakyaj,
            c.danismanpaneli, c.kampanyalarpaneli, c.musteribilgidetaypaneli, c.iletisimpaneli, c.hakkindapaneli, c.bolumlerpaneli,
        ];
        // The start screen must be active together with its parents, while the others must be
        // switched off by their own flag, so being hidden by an inactive parent is not enough.
        Assert.True(c.ilkgirispaneli.ActiveInHierarchy);
        Assert.All(screens, s => Assert.False(s.ActiveSelf, s.Name));
    }
}
