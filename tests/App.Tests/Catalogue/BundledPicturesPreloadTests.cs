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
        File.Copy(Fixtures.PathOf("not-a-picture.png"), Path.Combine(folder, "bad.png"));
        var pictures = new BundledPictures(content);

        pictures.Preload("pictures");
        // The decoded files are gone from disk: what resolves now was decoded by the preload.
        foreach (var file in Directory.GetFiles(folder, "good-*")) File.Delete(file);

        for (int i = 0; i < 8; i++)
        {
            var picture = pictures.Resolve($"pictures/good-{i}.png");
            Assert.NotNull(picture);
            Assert.Same(picture, pictures.Resolve($"pictures/good-{i}.png"));
        }
        var error = Assert.Throws<InvalidDataException>(() => pictures.Resolve("pictures/bad.png"));
        Assert.StartsWith("not a picture", error.Message);
        Assert.Null(pictures.Resolve("pictures/missing.png"));
    }
}
