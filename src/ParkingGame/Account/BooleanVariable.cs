/// <summary>A shared flag (the player is signed in), read by the screens and the offer walls.</summary>
[Serializable]
public sealed class BooleanVariable
{
    public bool boolVar;

    public bool BoolVar { get => boolVar; set => boolVar = value; }
}
