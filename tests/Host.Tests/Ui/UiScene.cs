/*
 * Builds the object trees that the interface tests act on. Canvas makes the root on a host's
 * engine, and the other builders add a child with a LayoutRect under the parent they are given, so
 * a tree is made from the root down. Button goes through Panel and then adds the image and the
 * control.
 */
using System.Numerics;
using Duermevela.Host.Headless;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>Small builders for user-interface trees in tests, the way a scene builder makes them.</summary>
internal static class UiScene
{
    public static SceneObject Canvas(HeadlessHost host, float width = 1080, float height = 1920)
    {
        // The window gets the same size as the canvas's reference size, so pointer positions in
        // tests can be written in canvas units. Fractions of a unit are cut off here.
        host.Engine.Ui.SetWindowSize((int)width, (int)height);
        var root = host.Engine.CreateObject("Canvas");
        root.AddComponent<Canvas>(c => c.ReferenceSize = new Vector2(width, height));
        return root;
    }

    public static SceneObject Panel(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<LayoutRect>(r => r.Place(anchor, size, position));
        return obj;
    }

    public static SceneObject Filling(SceneObject parent, string name)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<LayoutRect>(r => r.FillParent());
        return obj;
    }

    public static Button Button(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var obj = Panel(parent, name, anchor, size, position);
        obj.AddComponent<ImageControl>(i => i.CornerRadius = 12);
        return obj.AddComponent<Button>();
    }

    public static Vector2 Centre => new(0.5f, 0.5f);
}
