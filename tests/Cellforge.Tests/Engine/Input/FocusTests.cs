using Cellforge.Engine;
using Cellforge.Tests.Engine.UI;

namespace Cellforge.Tests.Engine.Input;

/// <summary>The window's focus as the game reads it: kept until the source says otherwise, true without a source.</summary>
public class FocusTests : IDisposable
{
    readonly UiFixture f = new();
    InputState state => f.world.input;

    public void Dispose() => f.Dispose();

    [Fact]
    public void Focus_stays_lost_until_it_comes_back()
    {
        f.Step();
        Assert.True(state.focused);
        f.input.Focus(false).NextFrame();
        f.Step();
        Assert.False(state.focused);
        // Nothing is scripted for these three frames, so the reading has to survive from the
        // earlier Focus(false).
        f.Step(3);
        Assert.False(state.focused);
        f.input.Focus(true).NextFrame();
        f.Step();
        Assert.True(state.focused);
    }

    [Fact]
    public void Without_a_source_or_after_a_swap_the_window_counts_as_focused()
    {
        f.input.Focus(false).NextFrame();
        f.Step();
        Assert.False(state.focused);
        // The new source has no focus script, so the false left by the old one must not carry over
        // to it.
        state.source = new ScriptedInput();
        f.Step();
        Assert.True(state.focused);
        state.source = null;
        f.Step();
        Assert.True(state.focused);
    }

    [Fact]
    public void A_key_held_when_the_focus_goes_is_released_and_stays_up_until_the_source_lets_it_go()
    {
        f.input.KeyDown(Key.W).NextFrame();
        f.Step();
        Assert.True(state.GetKey(Key.W));

        // The release never reaches a window in the background: the source still says the key is down.
        f.input.Focus(false).NextFrame();
        f.Step();
        Assert.False(state.GetKey(Key.W));
        Assert.True(state.GetKeyUp(Key.W));
        f.Step();
        Assert.False(state.GetKeyUp(Key.W));

        f.input.Focus(true).NextFrame();
        f.Step(3);
        Assert.False(state.GetKey(Key.W));
        Assert.False(state.GetKeyDown(Key.W));
        Assert.False(state.anyKey);

        // Once the source has it up, a new press counts as usual.
        f.input.KeyUp(Key.W).NextFrame();
        f.Step();
        Assert.False(state.GetKeyUp(Key.W));
        f.input.KeyDown(Key.W).NextFrame();
        f.Step();
        Assert.True(state.GetKeyDown(Key.W));
        Assert.True(state.GetKey(Key.W));
    }
}
