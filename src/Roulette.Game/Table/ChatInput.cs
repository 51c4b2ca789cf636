using Roulette.Engine.Core;
using Roulette.Engine.Ui;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Messages;

namespace Roulette.Game;

/// <summary>
/// The typed chat bar: the line goes to the table's chat log (137) and, once the server has it, to the
/// sender's bubble (692); the field is cleared 100 ms later. Return sends once per press, and a line is
/// not sent again while its send is under way.
/// </summary>
public sealed class ChatInput : GameComponent
{
    public const double ClearDelay = 0.1;

    private bool _sending;

    public InputField? InputField { get; set; }
    public Button? SendButton { get; set; }

    protected override void OnCreate() => SendButton?.Clicked.AddListener(() => _ = OnClickSendSms());

    protected override void OnUpdate()
    {
        if (InputField is { IsFocused: true, Text.Length: > 0 } && Engine.Input.GetKeyDown(Key.Return))
            _ = OnClickSendSms();
    }

    public async Task OnClickSendSms()
    {
        var text = InputField?.Text ?? "";
        if (text.Length == 0 || _sending)
            return;
        _sending = true;
        try
        {
            if (!await CurrentMatch.SendAsync(Services, (long)MatchMessageType.OPCODE_SEND_SMS, OutgoingBodies.SendSms(text)))
                return;
            _ = SendChatData(text);
            await Delay(ClearDelay);
            InputField!.Text = "";
        }
        finally
        {
            _sending = false;
        }
    }

    public Task<bool> SendChatData(string text) =>
        CurrentMatch.SendAsync(Services, (long)MatchMessageType.OPCODE_QUICK_MESSAGE_SEND, OutgoingBodies.QuickMessage(text));
}
