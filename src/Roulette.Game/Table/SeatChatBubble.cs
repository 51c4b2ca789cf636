using System.Numerics;
using Roulette.Engine.Core;
using Roulette.Engine.Tweens;
using Roulette.Engine.Ui;

namespace Roulette.Game;

/// <summary>
/// The speech bubble over a seat (the player panel's third child): a message grows in over 0.3 s, stays three
/// seconds and shrinks away. Each message runs its own timer; a newer one replaces the text at once.
/// </summary>
public sealed class SeatChatBubble : Component
{
    public const float ScaleSeconds = 0.3f;
    public const double ShowSeconds = 3.0;

    public string Text => Label?.Text ?? "";

    private TextLabel? Label => SceneObject.GetComponentInChildren<TextLabel>(includeHidden: true);

    public Task Say(string text) => StartSequence(async () =>
    {
        if (Label is { } label)
            label.Text = text;
        SceneObject.ScaleTo(1f, ScaleSeconds);
        SceneObject.SetActive(true);
        await Delay(ShowSeconds);
        SceneObject.ScaleTo(0f, ScaleSeconds);
    }).Task;

    /// <summary>The bubble starts shrunk and waits for a message.</summary>
    public void Hide() => SceneObject.LocalScale = Vector2.Zero;
}
