namespace Deepclaw.Server.Rules;

/// <summary>What a field of the player's document may hold.</summary>
public enum FieldKind
{
    WholeNumber,
    Boolean,
    Text,
    WholeNumberList,
    BooleanList,
    TextList,
}
