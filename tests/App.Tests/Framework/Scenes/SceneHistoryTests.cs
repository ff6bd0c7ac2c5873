/*
 * Tests the scene history, a shared stack of scene names whose last entry is the current scene.
 * Tests fill it by name and compare its text form, where " > A > B" means that B is on top. Going
 * back relies on two steps: the query removes the current and the previous name, and the previous
 * scene adds itself again when it starts.
 */
using Engine.Headless;
using Quillwick.Loading;
using Xunit;

namespace App.Tests.Framework.Scenes;

public sealed class SceneHistoryTests
{
    private readonly HeadlessHost _host = new();
    private readonly QW_SceneHistory _history = QW_SceneHistory.instance;

    /// <summary>
    /// The instance is shared between tests, so it is emptied here; otherwise names from an earlier
    /// test would change the results.
    /// </summary>
    public SceneHistoryTests() => _history.Reset();

    private void Fill(params string[] names)
    {
        foreach (string n in names)
        {
            _history.AddScene(n);
        }
    }

    private string Entries() => _history.ToString();

    /// <summary>
    /// Starting from A, B, C: adding C, already on top, changes nothing and returns false. Adding A
    /// or B cuts away what lies above it, so a name is not listed twice, and D is pushed as new.
    /// </summary>
    [Theory]
    [InlineData("C", false, " > A > B > C")]
    [InlineData("A", true, " > A")]
    [InlineData("B", true, " > A > B")]
    [InlineData("D", true, " > A > B > C > D")]
    public void Adding_a_scene_ignores_the_top_unwinds_to_a_known_name_and_pushes_a_new_one(string name, bool changed, string after)
    {
        Fill("A", "B", "C");
        Assert.Equal(changed, _history.AddScene(name));
        Assert.Equal(after, Entries());
    }

    [Fact]
    public void Going_back_pops_two_and_the_previous_scene_pushes_itself_again()
    {
        Fill("A", "B", "C");
        // C and B are both removed although B is the answer, which leaves room for B to add itself
        // on start without a duplicate.
        Assert.Equal("B", _history.GetPreviousItem(true));
        Assert.Equal(" > A", Entries());
        _history.AddScene("B");
        Assert.Equal(" > A > B", Entries());
        Assert.Equal("A", _history.GetPreviousItem(false));
        Assert.Equal(2, _history.Length);
    }

    [Fact]
    public void A_single_entry_is_never_removed_by_back_queries()
    {
        Fill("A");
        // With one entry there is no previous scene, so the answer is empty and the entry stays,
        // even when removal is asked for.
        Assert.Equal("", _history.GetPreviousItem(true));
        Assert.Equal("", _history.RemoveLastItem());
        Assert.Equal("A", _history.GetCurrentItem(false));
        Assert.Equal(1, _history.Length);
        // Asking for the current item with removal is the call that does take the last entry away.
        Assert.Equal("A", _history.GetCurrentItem(true));
        Assert.Equal(0, _history.Length);
    }

    [Fact]
    public void An_empty_history_answers_empty_names()
    {
        Assert.Equal("", _history.GetCurrentItem(false));
        Assert.Equal("", _history.GetPreviousItem(true));
        Assert.False(_history.ContainsScene("A"));
        Assert.True(_history.AddScene("A"));
        Assert.Equal(" > A", Entries());
    }

    [Fact]
    public void The_history_survives_a_scene_load_and_is_shared()
    {
        Fill("A", "B");
        _host.World.Registry.RegisterScene("Other", _ => { });
        _host.World.LoadSceneNow("Other");
        Assert.Same(_history, QW_SceneHistory.instance);
        // The owner object is marked persistent, which fits the names and the instance still being
        // there after the load.
        Assert.True(_history.Owner.Persistent);
        Assert.Equal(" > A > B", Entries());
    }
}
