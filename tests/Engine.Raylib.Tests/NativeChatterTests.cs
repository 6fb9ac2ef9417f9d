using Engine.RaylibBackend.Audio;

namespace Engine.RaylibBackend.Tests;

/// <summary>ALSA's own error lines are kept off the terminal only where they can say nothing useful.</summary>
public sealed class NativeChatterTests
{
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("--- no soundcards ---\n", true)]
    [InlineData(" 0 [PCH            ]: HDA-Intel - HDA Intel PCH\n                      HDA Intel PCH at 0xf7f10000 irq 32\n", false)]
    [InlineData(" 0 [Loopback       ]: Loopback - Loopback\n", false)]
    public void ALSA_is_silenced_only_when_the_system_lists_no_sound_card(string? cards, bool silenced) =>
        Assert.Equal(silenced, AlsaErrors.ListsNoCard(cards));
}
