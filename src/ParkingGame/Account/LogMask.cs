/// <summary>Personal data as it may appear in a log line.</summary>
public static class LogMask
{
    /// <summary>"d***@p***" for "driver@players.test": enough to tell two players apart, not to write to them.</summary>
    public static string Email(string? email)
    {
        if (string.IsNullOrEmpty(email)) return "(none)";
        int at = email.IndexOf('@');
        if (at <= 0 || at == email.Length - 1) return "***";
        return email[0] + "***@" + email[at + 1] + "***";
    }
}
