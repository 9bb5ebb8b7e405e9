/// <summary>The end of the vehicle an end sensor of a parking spot expects.</summary>
public enum TriggerType
{
    Front = 0,
    Back = 1,
}
