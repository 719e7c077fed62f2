namespace Deepclaw.Server.Rules;

/// <summary>What a field of the player's document may hold.</summary>
public enum FieldKind
{
    Integer,
    Boolean,
    Text,
    IntegerList,
    BooleanList,
    TextList,
}
