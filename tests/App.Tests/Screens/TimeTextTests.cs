/// <summary>
/// Checks that ViewPlaylistPlayer.TimeText drops fractions of a second and keeps counting minutes
/// past 59: 7265 s is 121 × 60 + 5, so 121:05.
/// </summary>
public class TimeTextTests
{
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(59.99f, "00:59")]
    [InlineData(60f, "01:00")]
    [InlineData(65.9f, "01:05")]
    [InlineData(3600f, "60:00")]
    [InlineData(6000f, "100:00")]
    [InlineData(7265f, "121:05")]
    public void TimeTextShowsWholeMinutesAndSecondsWithoutRollingIntoHours(float seconds, string expected)
    {
        Assert.Equal(expected, ViewPlaylistPlayer.TimeText(seconds));
    }
}
