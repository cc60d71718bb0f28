/// <summary>Where the rate button sends an adult: the app's entry in the software centre, else the project's page.</summary>
public static class AppLinks
{
    /// <summary>The app's id as the desktop's software centres know it.</summary>
    public const string AppId = "app.duermevela.Duermevela";

    public const string ProjectPage = "https://duermevela.app/";

    public static string SoftwareCentreLink => "appstream://" + AppId;
}
