namespace ParkingGame.ContentTool;

/// <summary>Content the tool cannot build from: the message names the file and what is wrong in it.</summary>
public sealed class ContentToolException(string message, Exception? inner = null) : Exception(message, inner);
