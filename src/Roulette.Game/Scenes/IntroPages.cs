/*
 * Steps one image through a list of sprites on a timer, started when the component is shown and
 * stopped when it is hidden.
 */
using Roulette.Engine.Core;
using Roulette.Engine.Resources;
using Roulette.Engine.Ui;

namespace Roulette.Game;

/// <summary>Turns the pages of the first-run intro while it is shown.</summary>
public sealed class IntroPages : Component
{
    public Image? Page { get; set; }
    public Sprite?[] Pages { get; set; } = [];
    public float SecondsPerPage { get; set; } = 2f;

    protected override void OnShown() => StartSequence(async () =>
    {
        // Max keeps the divisor at 1 when Pages is empty, where a modulo by zero would throw.
        for (var i = 0; ; i = (i + 1) % Math.Max(1, Pages.Length))
        {
            if (Page is not null && Pages.Length > 0) Page.Sprite = Pages[i];
            await Delay(SecondsPerPage);
        }
    });

    protected override void OnHidden() => StopAllSequences();
}
