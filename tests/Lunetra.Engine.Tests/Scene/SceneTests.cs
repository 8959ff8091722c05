/*
 * Checks the object tree: cloning, destruction, lookup and active state. The clone test builds a
 * template whose component refers to objects inside and outside its own tree, instantiates it
 * under another parent and compares the two. The other tests run on bare objects and show which
 * effects are immediate and which wait for the end of a frame.
 */
using System.Numerics;
using Lunetra.Engine.Scene;
using Lunetra.Engine.Tests.Support;
using Lunetra.Engine.Ui;

namespace Lunetra.Engine.Tests.Scene;

public sealed class SceneTests
{
    /// <summary>
    /// Holds the three kinds of reference a clone must handle: an object in the tree, a component
    /// in the tree and an object outside it.
    /// </summary>
    private sealed class CardView : Behaviour
    {
        public GameObject? Title;
        public Label? Price;
        public GameObject? Outside;
    }

    [Fact]
    public void A_clone_copies_the_tree_points_inner_references_at_the_copies_and_gets_its_own_listeners()
    {
        var host = Kit.Host();
        var root = host.Player.Root;
        // The offset parent makes the template's world position differ from its local one: 540,
        // 750 against 40, 50.
        var shelf = Kit.Box("raf", root, 500, 700, 1000, 1000, image: false);
        var template = Kit.Box("kart", shelf, 40, 50, 300, 400);
        var title = Kit.Box("urunisim", template, 0, 0, 300, 60, image: false);
        var price = Kit.Label("fiyat", template, "12.50");
        // Switched off so the test can tell that the copy takes over each child's own active
        // state.
        price.GameObject.SetActive(false);
        var outside = new GameObject("disarida", root);
        var view = template.AddComponent<CardView>();
        view.Title = title;
        view.Price = price;
        view.Outside = outside;
        var button = template.AddComponent<Button>();
        var templateClicks = 0;
        button.OnClick.AddListener(() => templateClicks++);

        var list = Kit.Box("liste", root, 0, 0, 1080, 1920, image: false);
        var copy = GameObject.Instantiate(template, list);
        var cloneClicks = 0;
        copy.GetComponent<Button>()!.OnClick.AddListener(() => cloneClicks++);

        Assert.Same(list, copy.Parent);
        Assert.Equal(["urunisim", "fiyat"], copy.Children.Select(c => c.Name));
        Assert.False(copy.Find("fiyat")!.ActiveSelf);
        var copied = copy.GetComponent<CardView>()!;
        Assert.Same(copy.Find("urunisim"), copied.Title);
        Assert.Same(copy.Find("fiyat")!.GetComponent<Label>(), copied.Price);
        // An object outside the cloned tree has no copy, so the reference must still lead to the
        // original.
        Assert.Same(outside, copied.Outside);
        Assert.Equal("12.50", copied.Price!.Text);
        // Not the template's world position: the same local placement under the new parent.
        Assert.Equal(template.Transform.AnchoredPosition, copy.Transform.AnchoredPosition);
        Assert.Equal(new Vector2(40, 50), copy.Transform.Rect.Position);

        // The copy keeps the template's listener and adds its own; the template does not get the copy's.
        copy.GetComponent<Button>()!.Click();
        button.Click();
        // The copy's click runs both listeners, giving (1, 1); the template's click then runs only
        // its own, giving (2, 1).
        Assert.Equal((2, 1), (templateClicks, cloneClicks));
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_while_destroy_immediate_does_not()
    {
        var host = Kit.Host();
        var root = host.Player.Root;
        var later = new GameObject("sonra", root);
        var child = new GameObject("cocuk", later);
        var now = new GameObject("simdi", root);

        // Only marks the object: it can still be found and is not yet destroyed until the frame
        // below has run.
        GameObject.Destroy(later);
        GameObject.DestroyImmediate(now);
        Assert.True(now.IsDestroyed);
        Assert.Null(root.Find("simdi"));
        Assert.False(later.IsDestroyed);
        Assert.Same(later, root.Find("sonra"));

        host.Frame();
        Assert.True(later.IsDestroyed);
        // Children go together with their parent.
        Assert.True(child.IsDestroyed);
        Assert.Null(root.Find("sonra"));
    }

    [Fact]
    public void Find_is_depth_first_in_child_order_and_active_in_hierarchy_needs_every_parent()
    {
        var host = Kit.Host();
        var root = host.Player.Root;
        var a = new GameObject("a", root);
        // This match lies three levels down but in the first branch, so a breadth-first search
        // would return the shallower one made next.
        var deep = new GameObject("hedef", new GameObject("b", a));
        var later = new GameObject("hedef", root);
        Assert.Same(deep, root.Find("hedef"));
        a.SetActive(false);
        Assert.False(deep.ActiveInHierarchy);
        Assert.True(deep.ActiveSelf);
        // The host's lookup passes over objects that are not active in the hierarchy, so it finds
        // the second match and counts only one.
        Assert.Same(later, host.Find("hedef"));
        Assert.Equal(1, host.Count("hedef"));
        // The new parent is a descendant of the object itself, which would close a loop in the
        // tree.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(deep));
    }
}
