/*
 * Feeds --timer-tiers to CommandLine.Parse and checks both outcomes: a good list fills TimerTiers
 * and leaves Error null, a bad one leaves TimerTiers null and names the option in Error.
 */
namespace Duermevela.App.Tests.Shell;

public class TimerTiersOptionTests
{
    [Theory]
    [InlineData("60", new[] { 60 })]
    [InlineData("300,600, 900", new[] { 300, 600, 900 })]
    [InlineData("1,86400", new[] { 1, 86400 })]
    public void TiersAreTakenInSecondsInTheirOrder(string value, int[] tiers)
    {
        var command = CommandLine.Parse(["--timer-tiers", value]);
        Assert.Null(command.Error);
        Assert.Equal(tiers, command.TimerTiers);
    }

    /// <summary>
    /// Together with the accepted lists these pin the range at 1 to 86400; one bad or empty entry
    /// refuses the whole list, as do nine entries.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-5")]
    [InlineData("86401")]
    [InlineData("5m")]
    [InlineData("300,,600")]
    [InlineData("")]
    [InlineData("1,2,3,4,5,6,7,8,9")]
    public void AWrongListIsRefused(string value)
    {
        var command = CommandLine.Parse(["--timer-tiers", value]);
        Assert.Contains("--timer-tiers", command.Error);
        Assert.Null(command.TimerTiers);
    }

    [Fact]
    public void WithoutTheOptionTheDefaultTiersStandAndTheUsageNamesIt()
    {
        Assert.Null(CommandLine.Parse([]).TimerTiers);
        // The option as last argument, with no value after it, is an error too.
        Assert.Contains("--timer-tiers", CommandLine.Parse(["--timer-tiers"]).Error);
        Assert.Contains("--timer-tiers LIST", CommandLine.Usage);
    }
}
