/*
 * Posts WebForm objects to an in-process web server and checks what the server understood. The
 * server's handler reads the request with the framework's own form parser and answers with one
 * text line per field and per file, so an encoding mistake shows as a changed or missing line. The
 * constructor starts the server before a test body runs, and Post steps the engine loop until the
 * answer is in.
 */
using System.Text;
using Engine.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Xunit;

namespace Moonshell.Engine.Tests.Web;

/// <summary>Forms posted to a server whose own form parser reads them back.</summary>
public sealed class WebFormTests : LoopTest
{
    private readonly WebApplication _app;
    private readonly string _url;

    public WebFormTests()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so the real address is known only after the
        // start.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        _app.MapPost("/form", async (HttpContext ctx) =>
        {
            var form = await ctx.Request.ReadFormAsync();
            var sb = new StringBuilder();
            // Sorting by ordinal key makes the answer independent of the order of adding: "level"
            // comes out before "name" although it was added second.
            foreach (var kv in form.OrderBy(k => k.Key, StringComparer.Ordinal)) sb.Append(kv.Key).Append('=').Append(kv.Value).Append('\n');
            foreach (var f in form.Files)
            {
                using var ms = new MemoryStream();
                await f.CopyToAsync(ms);
                // The file's content goes out as hex so that zero, CR and LF bytes survive in a
                // text answer.
                sb.Append("file ").Append(f.Name).Append(' ').Append(f.FileName).Append(' ').Append(f.ContentType).Append(' ').Append(Convert.ToHexString(ms.ToArray())).Append('\n');
            }
            return Results.Text(sb.ToString());
        });
        // A constructor can't await, so it blocks here; the next line needs the address that the
        // started server has bound.
        _app.StartAsync().GetAwaiter().GetResult();
        _url = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/form";
    }

    public override void Dispose()
    {
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        base.Dispose();
    }

    private string Post(WebForm form)
    {
        var r = WebRequest.Post(_url, form);
        StepUntil(() => r.IsDone);
        Assert.Equal("", r.Error);
        return r.Text;
    }

    [Fact]
    public void TextFieldsGoUrlEncodedWithTheirSpecialCharacters()
    {
        var form = new WebForm();
        form.AddField("name", "a&b=c d+é中");
        form.AddField("level", 12);
        Assert.Equal("application/x-www-form-urlencoded", form.ContentType);
        Assert.Equal("level=12\nname=a&b=c d+é中\n", Post(form));
    }

    [Fact]
    public void BinaryDataMakesAMultipartFormAndHeaderBreaksCannotBeInjected()
    {
        var form = new WebForm();
        form.AddField("user", "lin");
        // Written raw, the quote would end the name parameter and the CR LF would begin a header
        // line of its own. They must travel as %22, %0D and %0A, and the parser hands those
        // escapes back undecoded.
        form.AddField("evil\"\r\nX-Injected: 1", "v");
        form.AddBinaryData("shot", new byte[] { 0, 1, 2, 0xFF, (byte)'\r', (byte)'\n' }, "a\"b.png", "image/png");
        Assert.StartsWith("multipart/form-data; boundary=", form.ContentType);
        var text = Post(form);
        Assert.Contains("user=lin\n", text);
        Assert.Contains("evil%22%0D%0AX-Injected: 1=v\n", text);
        Assert.Contains("file shot a%22b.png image/png 000102FF0D0A\n", text);
        Assert.Throws<ArgumentException>(() => form.AddField("", "x"));
    }
}
