/*
 * Builds small HTML pages as strings and returns them as results that set their own headers. Each
 * public method runs Open, appends its body and ends with Close, which wraps the text in a
 * PageResult. Forms carry the caller's state in hidden fields, so the pages themselves keep
 * nothing between requests. Text supplied by callers goes through Encode before it is appended.
 */
using System.Text;
using System.Text.Encodings.Web;

namespace ParkingGame.Backend.Identity.Development;

/// <summary>The development provider's few HTML pages: pick a test user or type one.</summary>
internal static class DevelopmentPages
{
    /// <summary>
    /// The styles are inlined because the policy set in PageResult permits inline styles and blocks
    /// external style sheets.
    /// </summary>
    private const string Style =
        "body{font-family:sans-serif;max-width:30em;margin:3em auto;color:#222}" +
        "button{display:block;width:100%;margin:.4em 0;padding:.6em;font-size:1em}" +
        "input{width:100%;padding:.4em;margin:.2em 0 .6em;box-sizing:border-box}" +
        ".note{color:#666;font-size:.9em}";

    /// <summary>
    /// Each user gets a separate form with its own copy of the hidden fields, as a browser submits
    /// only the form whose button was pressed. Two users therefore give three forms, the last for
    /// typed input.
    /// </summary>
    public static IResult UserPicker(string title, string action, IReadOnlyDictionary<string, string> hidden,
        IReadOnlyList<IdentityOptions.TestUser> users, string? message = null)
    {
        var html = new StringBuilder();
        Open(html, title);
        if (message is not null)
            html.Append("<p><strong>").Append(Encode(message)).Append("</strong></p>");
        html.Append("<p class=note>Development sign-in: no real account is used.</p>");

        foreach (var user in users)
        {
            OpenForm(html, action, hidden);
            // Only the address is posted, not the name; DevelopmentUser.From finds the name again
            // by matching the address against the known users.
            html.Append("<input type=hidden name=email value=\"").Append(Encode(user.Email)).Append("\">")
                .Append("<button type=submit>").Append(Encode(user.Name)).Append(" &lt;").Append(Encode(user.Email)).Append("&gt;</button></form>");
        }
        // The name may stay blank, since DevelopmentUser.From then uses the part before the @
        // sign. The length limits repeat the ones checked there and should change together with
        // them.
        OpenForm(html, action, hidden);
        html.Append("<p>Or another test user:</p>")
            .Append("<label>Name<input name=name maxlength=").Append(DevelopmentUser.MaxNameLength).Append("></label>")
            .Append("<label>E-mail<input name=email type=email required maxlength=254></label>")
            .Append("<button type=submit>Sign in</button></form>");
        return Close(html);
    }

    /// <summary>Asks for the code the game shows; the form comes back to the same page by GET.</summary>
    public static IResult CodeEntry(string title, string action, string? message = null)
    {
        var html = new StringBuilder();
        Open(html, title);
        if (message is not null)
            html.Append("<p><strong>").Append(Encode(message)).Append("</strong></p>");
        // Submitting by GET puts user_code in the query string, which is where the device page
        // looks for it.
        html.Append("<form method=get action=\"").Append(Encode(action)).Append("\">")
            .Append("<label>Code shown by the game<input name=user_code required maxlength=16 autocomplete=off></label>")
            .Append("<button type=submit>Continue</button></form>");
        return Close(html);
    }

    public static IResult Message(string title, string message, int status = StatusCodes.Status200OK)
    {
        var html = new StringBuilder();
        Open(html, title);
        html.Append("<p>").Append(Encode(message)).Append("</p>");
        return Close(html, status);
    }

    /// <summary>
    /// Leaves the form element open, so the caller must add its fields and the closing tag.
    /// </summary>
    private static void OpenForm(StringBuilder html, string action, IReadOnlyDictionary<string, string> hidden)
    {
        html.Append("<form method=post action=\"").Append(Encode(action)).Append("\">");
        foreach (var (name, value) in hidden)
            html.Append("<input type=hidden name=\"").Append(Encode(name)).Append("\" value=\"").Append(Encode(value)).Append("\">");
    }

    private static void Open(StringBuilder html, string title) =>
        html.Append("<!doctype html><html><head><meta charset=utf-8><title>").Append(Encode(title))
            .Append("</title><style>").Append(Style).Append("</style></head><body><h1>").Append(Encode(title)).Append("</h1>");

    private static IResult Close(StringBuilder html, int status = StatusCodes.Status200OK)
    {
        html.Append("</body></html>");
        return new PageResult(html.ToString(), status);
    }

    /// <summary>
    /// The encoding covers element text and quoted attribute values. An unquoted attribute would
    /// still break on a space, so keep the quotes around inserted values.
    /// </summary>
    private static string Encode(string text) => HtmlEncoder.Default.Encode(text);

    private sealed class PageResult(string html, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            // Status and headers have to be set before WriteAsync, because the first write starts
            // the response. The content policy blocks scripts, but form submission does not fall
            // under default-src, so the forms still work.
            context.Response.StatusCode = status;
            context.Response.ContentType = "text/html; charset=utf-8";
            context.Response.Headers.CacheControl = "no-store";
            context.Response.Headers["X-Frame-Options"] = "DENY";
            context.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; frame-ancestors 'none'";
            return context.Response.WriteAsync(html);
        }
    }
}
