using Duermevela.Host.Web;

// Downloads URL?n=0, URL?n=1, ... as pictures through an offline cache in CACHE_FOLDER, each one
// kept as an entry of its own, until it is killed; a line "stored N" follows each download.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Duermevela.CacheWriteChild CACHE_FOLDER URL");
    return 2;
}

using var web = new WebClient(cache: new WebCache(args[0]));
for (int n = 0; ; n++)
{
    using var request = web.GetTexture($"{args[1]}?n={n}").SendWebRequest();
    while (!request.IsDone) Thread.Yield();
    if (request.Result != WebRequestResult.Success)
    {
        Console.Error.WriteLine(request.Error);
        return 1;
    }
    Console.WriteLine("stored " + n);
}
