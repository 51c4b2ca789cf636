namespace Roulette.Game;

/// <summary>Fills the wheel and ball, the betting clock, the last numbers, the big winning number, the table overlay, the waiting panel and the call-outs (WheelHolder, TimerHolder, RoundShow, CalloutHolder).</summary>
internal static class TableRoundShow
{
    public static void Build(TableSceneParts parts) { }
}
