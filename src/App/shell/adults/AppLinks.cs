/// <summary>Where the rate button sends an adult: the app's entry in the software centre, else the project's page.</summary>
public static class AppLinks
{
    /// <summary>The app's id as the desktop's software centres know it: the one its launcher entry and metainfo carry.</summary>
    public const string AppId = AppIdentity.AppId;

    /// <summary>The homepage the metainfo names.</summary>
    public const string ProjectPage = "https://duermevela.org/";

    public static string SoftwareCentreLink => "appstream://" + AppId;
}
