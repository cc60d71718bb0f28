using Duermevela.Host.Web;

// Downloads URL as a picture through an offline cache in CACHE_FOLDER over and over (the answer
// has no freshness, so each time its entry is written again). A line "stored N" follows each
// download. The write of download number STOP_AT says "writing TEMP" once its temp file is whole
// and waits there, before the rename, until a line comes on the input or the process is killed.
if (args.Length != 3 || !int.TryParse(args[2], out int stopAt))
{
    Console.Error.WriteLine("usage: Duermevela.CacheWriteChild CACHE_FOLDER URL STOP_AT");
    return 2;
}

int writes = 0;
var cache = new WebCache(args[0])
{
    BeforeRename = temp =>
    {
        if (writes++ != stopAt) return;
        Console.WriteLine("writing " + temp);
        Console.In.ReadLine();
    },
};
using var web = new WebClient(cache: cache);
for (int n = 0; ; n++)
{
    using var request = web.GetTexture(args[1]).SendWebRequest();
    while (!request.IsDone) Thread.Yield();
    if (request.Result != WebRequestResult.Success)
    {
        Console.Error.WriteLine(request.Error);
        return 1;
    }
    Console.WriteLine("stored " + n);
}
