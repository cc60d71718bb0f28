/*
 * Tests the picture cache that is filled ahead by Preload and read through Resolve. Pictures are
 * copied into a temporary content folder, preloaded, then resolved by their path relative to that
 * folder. The first test deletes the good files after the preload to prove that Resolve no longer
 * needs them. The second lets several threads resolve while the preload runs and requires that
 * they all end up with the same object for a path.
 */
using Duermevela.TestSupport;

/// <summary>Pictures decoded ahead, on many threads, are the ones the catalogue then resolves; failures still reach it.</summary>
public sealed class BundledPicturesPreloadTests : IDisposable
{
    private readonly string content = Directory.CreateTempSubdirectory("duermevela-pictures-").FullName;

    public void Dispose() => Directory.Delete(content, recursive: true);

    [Fact]
    public void PreloadedPicturesResolveAtOnceAndABadOneStillFailsAtItsPlace()
    {
        var folder = Directory.CreateDirectory(Path.Combine(content, "pictures")).FullName;
        for (int i = 0; i < 8; i++) File.Copy(Fixtures.PathOf("picture.png"), Path.Combine(folder, $"good-{i}.png"));
        // A bad file among the good ones must not make Preload throw; its error is held back until
        // that path is resolved.
        File.Copy(Fixtures.PathOf("not-a-picture.png"), Path.Combine(folder, "bad.png"));
        var pictures = new BundledPictures(content);

        pictures.Preload("pictures");
        // The decoded files are gone from disk: what resolves now was decoded by the preload.
        foreach (var file in Directory.GetFiles(folder, "good-*")) File.Delete(file);

        for (int i = 0; i < 8; i++)
        {
            var picture = pictures.Resolve($"pictures/good-{i}.png");
            Assert.NotNull(picture);
            // Resolving a path twice gives the same object, so callers share one picture.
            Assert.Same(picture, pictures.Resolve($"pictures/good-{i}.png"));
        }
        var error = Assert.Throws<InvalidDataException>(() => pictures.Resolve("pictures/bad.png"));
        Assert.StartsWith("not a picture", error.Message);
        // A file that does not exist gives null, whereas one that cannot be decoded throws.
        Assert.Null(pictures.Resolve("pictures/missing.png"));
    }

    [Fact]
    public async Task APictureAskedForWhileThePreloadRunsIsTheOneTheOthersGet()
    {
        var folder = Directory.CreateDirectory(Path.Combine(content, "pictures")).FullName;
        const int count = 40;
        for (int i = 0; i < count; i++) File.Copy(Fixtures.PathOf("picture.png"), Path.Combine(folder, $"good-{i}.png"));
        var pictures = new BundledPictures(content);
        var paths = Enumerable.Range(0, count).Select(i => $"pictures/good-{i}.png").ToArray();

        // Asked from several threads at once, in the opposite order, while the preload decodes them.
        var preload = Task.Run(() => pictures.Preload("pictures"));
        // Four tasks walk the paths from last to first, so they are likely to meet the preload
        // partway and ask for pictures it has not finished.
        var asked = Enumerable.Range(0, 4)
            .Select(_ => Task.Run(() => paths.Reverse().Select(pictures.Resolve).ToArray()))
            .ToArray();
        await Task.WhenAll([preload, .. asked]);

        for (int i = 0; i < count; i++)
        {
            var kept = pictures.Resolve(paths[i]);
            Assert.NotNull(kept);
            // The tasks resolved in reverse, so path i sits at the mirrored index: with 40
            // pictures, path 0 is at result 39.
            Assert.All(asked, a => Assert.Same(kept, a.Result[count - 1 - i]));
        }
    }
}
