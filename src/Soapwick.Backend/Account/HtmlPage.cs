using System.Text;
using System.Text.Encodings.Web;

namespace Soapwick.Backend.Account;

/// <summary>The frame of the service's browser pages: one column, large controls, plain forms that work with the
/// keyboard alone. Every outside value goes through <see cref="E"/>.</summary>
public static class HtmlPage
{
    const string Style = """
        body{font-family:"Noto Sans CJK KR","Noto Sans",sans-serif;background:#e8f6ff;color:#1d3557;margin:0}
        main{max-width:30rem;margin:2rem auto;background:#fff;border-radius:1.2rem;padding:1.5rem 2rem;box-shadow:0 .3rem 1rem #0002}
        h1{color:#2b6cb0;font-size:1.6rem}label{display:block;margin-top:1rem;font-weight:bold}
        input[type=email],input[type=password]{width:100%;box-sizing:border-box;font-size:1.1rem;padding:.6rem;border:2px solid #8fb8de;border-radius:.6rem}
        input:focus,button:focus,a:focus{outline:3px solid #f6ad55;outline-offset:2px}
        button{margin-top:1.4rem;width:100%;font-size:1.2rem;padding:.7rem;border:0;border-radius:.8rem;background:#38a169;color:#fff;font-weight:bold}
        button.danger{background:#c53030}.error{color:#c53030;font-weight:bold}.hint{color:#4a5568;font-size:.9rem}
        p.switch{margin-top:1.2rem;text-align:center}small{color:#4a5568}
        """;

    // Markup characters are escaped; letters of every script stay as they are (the page is UTF-8).
    static readonly HtmlEncoder encoder = HtmlEncoder.Create(System.Text.Unicode.UnicodeRanges.All);

    public static string E(string? text) => encoder.Encode(text ?? "");

    public static string Render(string lang, string title, string body)
    {
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html>\n<html lang=\"").Append(E(lang)).Append("\"><head><meta charset=\"utf-8\">")
            .Append("<meta name=\"viewport\" content=\"width=device-width,initial-scale=1\">")
            .Append("<title>").Append(E(title)).Append("</title><style>").Append(Style).Append("</style></head><body><main>")
            .Append("<h1>").Append(E(title)).Append("</h1>").Append(body).Append("</main></body></html>\n");
        return html.ToString();
    }
}
