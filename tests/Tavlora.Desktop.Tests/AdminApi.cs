using System.Text.Json;

namespace Tavlora.Desktop.Tests;

/// <summary>The local server's operator API as the window tests call it: a GET, or a form POST, with the admin key.</summary>
public static class AdminApi
{
    public static async Task<JsonElement> CallAsync(string url, string adminKey, string path, params (string, string)[] form)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(form.Length == 0 ? HttpMethod.Get : HttpMethod.Post, url + path);
        if (form.Length > 0) request.Content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        request.Headers.TryAddWithoutValidation("X-Admin-Key", adminKey);
        using var reply = await http.SendAsync(request);
        var body = await reply.Content.ReadAsStringAsync();
        Assert.True(reply.IsSuccessStatusCode, path + ": " + body);
        return JsonDocument.Parse(body).RootElement.Clone();
    }
}
