namespace Vexmire.Rooms.Protocol;

/// <summary>
/// What the game accepts of one networked method: who may call it, its argument types and, for each argument,
/// the range a number may take or the length a text or array may have. A server given the game's rules refuses
/// any call outside them, so a peer cannot make another's character announce a state or send a value the game
/// would never send.
/// </summary>
/// <param name="OwnerOnly">Only the owner of the object may call it.</param>
/// <param name="Parameters">The argument types, in order.</param>
/// <param name="Bounds">Per argument, the inclusive range of its value (numbers) or length (texts, arrays); null for none.</param>
/// <param name="StateCall">Each call replaces the last one on the same object, so a room keeps only the latest for its
/// late joiners, whatever the sender says of it.</param>
/// <param name="Supersedes">Buffered calls on the same object that this one, once buffered, makes moot: an owner's
/// announcement of its health takes up every hit it was dealt before, so the hits need not be replayed.</param>
public sealed record CallRule(bool OwnerOnly, NetValueKind[] Parameters, (double Min, double Max)?[] Bounds, bool StateCall = false, string[]? Supersedes = null)
{
    /// <summary>Why the arguments break the rule, or null when they keep it.</summary>
    public string? Check(IReadOnlyList<NetValue> arguments)
    {
        if (arguments.Count != Parameters.Length)
        {
            return $"{arguments.Count} arguments where {Parameters.Length} are taken";
        }

        for (int i = 0; i < arguments.Count; i++)
        {
            var argument = arguments[i];
            if (argument.Kind != Parameters[i])
            {
                return $"argument {i + 1} is {argument.Kind}, not {Parameters[i]}";
            }

            if (i >= Bounds.Length || Bounds[i] is not var (min, max))
            {
                continue;
            }

            double measure = argument.Kind switch
            {
                NetValueKind.Int => argument.AsInt,
                NetValueKind.Float => argument.AsFloat,
                NetValueKind.String => argument.AsString!.Length,
                NetValueKind.BoolArray => argument.AsBoolArray!.Length,
                NetValueKind.IntArray => argument.AsIntArray!.Length,
                _ => min,
            };

            // Written so that a float that is not a number fails too.
            if (!(measure >= min && measure <= max))
            {
                return $"argument {i + 1} is {measure}, outside [{min}, {max}]";
            }
        }

        return null;
    }
}
