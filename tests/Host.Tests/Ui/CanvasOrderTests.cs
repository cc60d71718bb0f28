/*
 * Checks that canvases sort by ascending SortOrder and that ties keep creation order: b and e
 * share 0, a and c share 2, and both pairs stay as created.
 */
using Duermevela.Host.Headless;
using Duermevela.Host.Ui;

public class CanvasOrderTests
{
    [Fact]
    public void CanvasesGoByTheirSortOrderAndThoseThatShareOneKeepTheOrderTheyCameIn()
    {
        using var host = new HeadlessHost();
        foreach (var (name, order) in new[] { ("a", 2), ("b", 0), ("c", 2), ("d", 1), ("e", 0), ("f", -1) })
            host.Engine.CreateObject(name).AddComponent<Canvas>(c => c.SortOrder = order);
        host.Step();

        Assert.Equal(["f", "b", "e", "d", "a", "c"], host.Engine.Ui.Canvases.Select(c => c.SceneObject.Name));
    }
}
