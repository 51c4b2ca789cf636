namespace Roulette.Server.Data;

/// <summary>One parameterised statement of a batch (<see cref="Database.ExecBatchAsync"/>).</summary>
internal sealed record Statement(string Sql, params (string Name, object? Value)[] Parameters);
