using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;

namespace Tavlora.Backend.Endpoints;

/// <summary>Form fields as the client posts them; "null" and blanks count as absent.</summary>
public sealed class Form(IFormCollection form)
{
    public IFormCollection Raw => form;

    public string? this[string key]
    {
        get
        {
            if (!form.TryGetValue(key, out StringValues v) || v.Count != 1) return null;
            var s = v[0]?.Trim();
            return string.IsNullOrEmpty(s) || s == "null" ? null : s;
        }
    }

    /// <summary>A whole number of coins: digits only, no sign, no fraction.</summary>
    public long? Coins(string key)
    {
        var s = this[key];
        return s is { Length: <= 12 } && s.All(char.IsAsciiDigit) && long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v)
            ? v : null;
    }

    public static async Task<Form?> ReadAsync(HttpContext ctx)
    {
        if (!ctx.Request.HasFormContentType) return null;
        try
        {
            return new Form(await ctx.Request.ReadFormAsync(ctx.RequestAborted));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return null;
        }
    }
}
