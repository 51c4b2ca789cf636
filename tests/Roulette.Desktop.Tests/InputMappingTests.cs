using Raylib_cs;
using Roulette.Desktop.Input;
using Roulette.Engine.Ui;

namespace Roulette.Desktop.Tests;

public sealed class InputMappingTests
{
    [Theory]
    [InlineData(KeyboardKey.Enter, Key.Return)]
    [InlineData(KeyboardKey.KpEnter, Key.Return)]
    [InlineData(KeyboardKey.Backspace, Key.Backspace)]
    [InlineData(KeyboardKey.Tab, Key.Tab)]
    [InlineData(KeyboardKey.Escape, Key.Escape)]
    [InlineData(KeyboardKey.Left, Key.Left)]
    public void Window_keys_become_engine_keys(KeyboardKey window, Key engine) => Assert.Equal(engine, KeyMap.ToEngine(window));

    [Theory]
    [InlineData(KeyboardKey.A)]
    [InlineData(KeyboardKey.F11)]
    public void Other_keys_are_not_engine_keys(KeyboardKey window) => Assert.Null(KeyMap.ToEngine(window));

    [Theory]
    [InlineData(65, "A")]
    [InlineData(0xE9, "é")]
    [InlineData(0x1F600, "😀")]
    [InlineData(9, null)]      // tab arrives as a key, not as text
    [InlineData(13, null)]
    [InlineData(127, null)]
    [InlineData(0xD800, null)] // a lone surrogate is no character
    public void Typed_characters_become_text_and_control_characters_do_not(int codepoint, string? text) =>
        Assert.Equal(text, KeyMap.ToText(codepoint));
}
