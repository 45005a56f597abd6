/*
 * Checks which objects the name, tag, type and hierarchy look-ups return. Build sets up one shared
 * arrangement that mixes inactive, active and persistent objects with the same tag, and each test
 * calls it first and then queries it. Scene-wide look-ups skip inactive objects, while the
 * hierarchy look-ups reach them through includeInactive, parents or paths.
 */
using Longshot.Engine.Core;

namespace Longshot.Engine.Tests.Core;

public sealed class FindTests : IDisposable
{
    private readonly Game _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Has no behaviour of its own; it gives the type look-ups something to search for.
    /// </summary>
    private sealed class Marker : Behaviour
    {
    }

    /// <summary>
    /// Builds: "hidden" (inactive, tagged "bomb", with a Marker and an active child "inner" tagged "bomb" with a Marker),
    /// then "shown" (active, tagged "bomb", with a Marker) and "persist" (persistent, tagged "bomb").
    /// </summary>
    private void Build()
    {
        _game.Load(() =>
        {
            var hidden = new GameObject("hidden") { Tag = "bomb" };
            hidden.AddComponent<Marker>();
            var inner = new GameObject("inner") { Tag = "bomb" };
            inner.AddComponent<Marker>();
            inner.Transform.SetParent(hidden.Transform);
            // "inner" keeps its own active flag but counts as inactive through its parent, which
            // is the harder case for the look-ups.
            hidden.SetActive(false);
            var shown = new GameObject("shown") { Tag = "bomb" };
            shown.AddComponent<Marker>();
        });
        var persist = new GameObject("persist") { Tag = "bomb" };
        EngineObject.DontDestroyOnLoad(persist);
    }

    [Theory]
    [InlineData("hidden", false)]
    [InlineData("inner", false)]
    [InlineData("shown", true)]
    [InlineData("persist", true)]
    [InlineData("nobody", false)]
    public void Find_by_name_sees_only_active_objects(string name, bool found)
    {
        Build();
        Assert.Equal(found, GameObject.Find(name) != null);
    }

    [Fact]
    public void Tag_and_type_look_ups_skip_inactive_objects()
    {
        Build();

        Assert.Equal("shown", GameObject.FindWithTag("bomb")!.Name);
        // "persist" comes after the scene's object, and "hidden" and "inner" are left out although
        // they carry the tag.
        Assert.Equal(new[] { "shown", "persist" }, GameObject.FindGameObjectsWithTag("bomb").Select(g => g.Name));
        Assert.Null(GameObject.FindWithTag("Player"));
        Assert.Equal("shown", EngineObject.FindObjectOfType<Marker>()!.Name);
        // One result out of three markers, since the other two sit on inactive objects.
        Assert.Single(EngineObject.FindObjectsOfType<Marker>());
    }

    [Fact]
    public void New_objects_are_untagged_and_the_type_look_up_finds_nothing_once_all_are_gone()
    {
        Build();
        Assert.Equal(GameObject.DefaultTag, new GameObject("plain").Tag);
        // Together with the line above this ties DefaultTag to the literal "Untagged".
        Assert.True(new GameObject("plain2").CompareTag("Untagged"));

        EngineObject.Destroy(GameObject.Find("shown"));
        _game.Tick();

        // Two markers still exist, on "hidden" and "inner", but both are inactive, so the look-up
        // comes back empty.
        Assert.Null(EngineObject.FindObjectOfType<Marker>());
        Assert.Empty(GameObject.FindGameObjectsWithTag("nothing"));
    }

    [Fact]
    public void Component_look_ups_walk_children_and_parents()
    {
        Build();
        // Taken from the scene's roots because GameObject.Find would skip an inactive object.
        GameObject hidden = _game.Scenes.ActiveScene.RootObjects.First(g => g.Name == "hidden");
        GameObject inner = hidden.Transform.GetChild(0).GameObject;

        // The search starts at the object itself, and even its own marker is skipped while it is
        // inactive.
        Assert.Null(hidden.GetComponentInChildren<Marker>());
        Assert.Same(hidden.GetComponent<Marker>(), hidden.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Equal(2, hidden.GetComponentsInChildren<Marker>(includeInactive: true).Length);
        var bare = new GameObject("bare");
        bare.Transform.SetParent(inner.Transform);
        // "bare" has no marker, so the walk goes up. It stops at "inner", the nearest match, and
        // not at "hidden" above it.
        Assert.Same(inner.GetComponent<Marker>(), bare.GetComponentInParent<Marker>());
        Assert.Same(inner.Transform, bare.Transform.Parent);
        // Paths are relative to the transform, with a slash between levels.
        Assert.Same(bare.Transform, hidden.Transform.Find("inner/bare"));
        Assert.Same(inner.Transform, hidden.Transform.Find("inner"));
        // A path whose first part matches but whose last does not gives null, not the deepest
        // object reached.
        Assert.Null(hidden.Transform.Find("inner/deeper"));
    }
}
