/*
 * Pins down how ComponentSingleton picks, creates, replaces and keeps its one instance per engine.
 * Tests run in a fresh HeadlessHost and reach the instance mostly through GetInstance with that
 * host's engine. Two small component types stand for real singletons: one counts its
 * initialisations, the other records that a template built it. Between them the tests cover the
 * ways to an instance: a component that registers as it is created, one found among the loaded
 * objects, one built from a template, and a bare runtime object.
 */
using Duermevela.Host;
using Duermevela.Host.Assets;
using Duermevela.Host.Headless;
using Duermevela.Host.Scenes;
using Tarnel.Utilities.Patterns;

namespace Duermevela.App.Tests.Foundations;

/// <summary>The single instance is static per type: every test of these types runs in this one collection.</summary>
[CollectionDefinition("ComponentSingleton", DisableParallelization = true)]
public sealed class ComponentSingletonCollection { }

public sealed class CountingSingleton : ComponentSingleton<CountingSingleton>
{
    public int initializations;

    public override void InitializeSingleton() => initializations++;
}

/// <summary>
/// Has its own type because a template is looked up by type name; origin stays empty unless the
/// template's setup has run.
/// </summary>
public sealed class TemplatedSingleton : ComponentSingleton<TemplatedSingleton>
{
    public string origin = "";

    public override void InitializeSingleton() { }
}

[Collection("ComponentSingleton")]
public class ComponentSingletonTests
{
    [Fact]
    public void TheFirstCreatedIsTheInstanceAndALaterOneDestroysItsObjectWithoutInitializing()
    {
        using var host = new HeadlessHost();
        var first = host.Engine.CreateObject("First").AddComponent<CountingSingleton>();
        var parent = host.Engine.CreateObject("Parent");
        var secondObject = parent.CreateChild("Second");
        var second = secondObject.AddComponent<CountingSingleton>();

        // The first registers and initialises while it is being added. The second finds the place
        // taken, so its own object goes, but not the parent above it.
        Assert.Equal(1, first.initializations);
        Assert.Equal(0, second.initializations);
        Assert.True(secondObject.IsNone());
        Assert.False(parent.IsNone());
        Assert.Same(first, CountingSingleton.GetInstance(host.Engine));
    }

    [Fact]
    public void InstanceWithTwoLoadedTakesTheFirstAndReportsTheDuplicate()
    {
        using var host = new HeadlessHost();
        var first = host.Engine.CreateObject("A").AddComponent<CountingSingleton>();
        first.SceneObject.Destroy(); // the instance is gone...
        // ...and two inactive ones exist: neither has run its creation step.
        var a = host.Engine.CreateObject("B");
        // Must come before AddComponent: on an active object the component would run its creation
        // step and become the instance, leaving nothing to search for.
        a.SetActive(false);
        var one = a.AddComponent<CountingSingleton>();
        var b = host.Engine.CreateObject("C");
        b.SetActive(false);
        b.AddComponent<CountingSingleton>();

        Assert.Same(one, CountingSingleton.GetInstance(host.Engine));
        // The duplicate is reported as an error but does not stop the call, which still returns
        // the first one found.
        Assert.Equal(["Hay más de una instancia de CountingSingleton"], host.LogLines.Errors);
        Assert.Equal(0, one.initializations); // finding does not initialise
    }

    [Fact]
    public void InstanceWithNoneLoadedCreatesARuntimeObjectInitialisedTwice()
    {
        using var host = new HeadlessHost();
        var made = CountingSingleton.GetInstance(host.Engine);
        Assert.Equal("CountingSingleton-Runtime", made.SceneObject.Name);
        // Initialisation runs twice on this path, so an InitializeSingleton override has to bear
        // being repeated.
        Assert.Equal(2, made.initializations);
        Assert.Same(made, CountingSingleton.Instance);
        Assert.Same(made, CountingSingleton.GetInstance(host.Engine));
    }

    [Fact]
    public void InstanceIsBuiltFromTheTemplateNamedAfterTheType()
    {
        using var host = new HeadlessHost();
        // The component sits on a child, so it has to be looked for below the template's root; the
        // result is that child, "Core", not the root.
        host.Engine.Assets.Add(new ObjectTemplate("TemplatedSingleton",
            root => root.CreateChild("Core").AddComponent<TemplatedSingleton>(s => s.origin = "template")));
        var made = TemplatedSingleton.GetInstance(host.Engine);
        Assert.Equal("template", made.origin);
        Assert.Equal("Core", made.SceneObject.Name);
    }

    [Fact]
    public void ATemplateWithoutTheComponentIsIgnoredAndLeavesNothingBehind()
    {
        using var host = new HeadlessHost();
        host.Engine.Assets.Add(new ObjectTemplate("CountingSingleton", root => root.CreateChild("Empty")));
        var made = CountingSingleton.GetInstance(host.Engine);
        Assert.Equal("CountingSingleton-Runtime", made.SceneObject.Name);
        // The runtime object is the only root left, so nothing built from the unsuitable template
        // stays in the scene.
        Assert.Equal(["CountingSingleton-Runtime"], host.Engine.Scenes.Active.Roots.Select(r => r.Name));
    }

    [Fact]
    public void AfterTheInstanceIsDestroyedTheNextReadFindsOrCreatesAnother()
    {
        using var host = new HeadlessHost();
        var first = CountingSingleton.GetInstance(host.Engine);
        // The old reference is still held after this, but it reads as none, so the next call may
        // not hand it out again.
        first.SceneObject.Destroy();
        var next = CountingSingleton.GetInstance(host.Engine);
        Assert.NotSame(first, next);
        Assert.False(next.IsNone());
    }

    [Fact]
    public void PersistentSingletonLeavesItsParentAndSurvivesSceneLoads()
    {
        using var host = new HeadlessHost();
        // Placed below "Shell" so that the test can see the instance leave its parent when it
        // becomes persistent.
        host.Engine.Scenes.Register("One", scene => scene.CreateObject("Shell").CreateChild("S").AddComponent<CountingSingleton>());
        host.Engine.Scenes.Register("Two", _ => { });
        host.LoadScene("One");
        var instance = CountingSingleton.GetInstance(host.Engine);
        instance.SetAsPersistentSingleton();
        Assert.Null(instance.SceneObject.Parent);

        // Loading another scene clears away the objects of the first; only leaving that scene lets
        // the instance live on.
        host.LoadScene("Two");
        Assert.False(instance.IsNone());
        Assert.Same(instance, CountingSingleton.GetInstance(host.Engine));
    }

    [Fact]
    public void HostsSideBySideEachKeepTheirOwnInstance()
    {
        using var hostA = new HeadlessHost();
        using var hostB = new HeadlessHost();
        var a = hostA.Engine.CreateObject("A").AddComponent<CountingSingleton>();
        var b = hostB.Engine.CreateObject("B").AddComponent<CountingSingleton>();
        // Added after host B has its instance, so it must be judged against A's own instance and
        // not the latest one created anywhere.
        var duplicateA = hostA.Engine.CreateObject("A2").AddComponent<CountingSingleton>();

        Assert.False(b.IsNone());
        Assert.True(duplicateA.IsNone());
        Assert.Same(a, CountingSingleton.GetInstance(hostA.Engine));
        Assert.Same(b, CountingSingleton.GetInstance(hostB.Engine));
    }
}
