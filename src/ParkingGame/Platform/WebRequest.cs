namespace ParkingGame.Platform;

/// <summary>One HTTP request of the game: method, address, form fields, headers and its limits.</summary>
public sealed class WebRequest
{
    public WebRequest(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public string Method { get; }
    public string Url { get; }

    /// <summary>Form fields of a POST, in order; none gives an empty body.</summary>
    public List<KeyValuePair<string, string>> Form { get; } = new();

    public List<KeyValuePair<string, string>> Headers { get; } = new();

    /// <summary>A JSON body of a POST, sent instead of the form (application/json, UTF-8).</summary>
    public string? JsonBody { get; init; }

    /// <summary>A request that has no answer by then ends without a response.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>A longer body ends the request without a response.</summary>
    public int MaxResponseBytes { get; init; } = 1 << 20;

    /// <summary>Form values longer than this send the form as multipart/form-data instead of URL-encoded.</summary>
    public const int LongestUrlEncodedValue = 256;

    public WebRequest Field(string name, string value)
    {
        Form.Add(new(name, value));
        return this;
    }

    public WebRequest Header(string name, string value)
    {
        Headers.Add(new(name, value));
        return this;
    }

    /// <summary>Whether the form goes as multipart/form-data.</summary>
    public bool IsMultipart => Form.Any(f => f.Value.Length > LongestUrlEncodedValue);

    /// <summary>The method and the address without its query, for a log line.</summary>
    public override string ToString()
    {
        int q = Url.IndexOf('?');
        return Method + " " + (q < 0 ? Url : Url[..q]);
    }
}
