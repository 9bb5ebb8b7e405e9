/// <summary>A re-simulation that left the recorded run: the driver input drove in a frame the recording did not, or the other way round.</summary>
public sealed class RunDivergedException(string message) : Exception(message);
