/*
 * Decides which characters an InputField keeps and whether it masks them.
 */
namespace Roulette.Engine.Ui;

public enum InputContentType { Standard, Password, IntegerNumber, Email }
