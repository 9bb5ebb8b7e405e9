/// <summary>A run file that is not one, is damaged or cut short, or was written by a format this build does not read.</summary>
public sealed class RunRecordingFormatException(string message) : Exception(message);
