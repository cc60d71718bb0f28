/*
 * Checks that callbacks with zero, one and two arguments receive the values of the raise that
 * called them, in the order they were added.
 */
using Duermevela.Host.Events;

public class CallbacksArgumentTests
{
    [Fact]
    public void EveryCallbackGetsTheValuesOfItsOwnRaise()
    {
        var none = new Callbacks();
        var one = new Callbacks<string>();
        var two = new Callbacks<string, int>();
        var heard = new List<string>();
        none.Add(() => heard.Add("none"));
        one.Add(s => heard.Add("one " + s));
        two.Add((s, n) => heard.Add($"two {s} {n}"));
        // A second listener on the same list shows that "c 1" reaches both before "d 2" reaches
        // either.
        two.Add((s, n) => heard.Add($"again {s} {n}"));

        none.Raise();
        one.Raise("a");
        one.Raise("b");
        two.Raise("c", 1);
        two.Raise("d", 2);

        Assert.Equal(["none", "one a", "one b", "two c 1", "again c 1", "two d 2", "again d 2"], heard);
    }
}
