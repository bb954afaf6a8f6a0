using Microsoft.Extensions.Primitives;

namespace Quorvel.Server.Api;

/// <summary>
/// The fields of a form-encoded request. Size limits are enforced while reading; a field given twice
/// or longer than its own limit counts as invalid, never as a partial value.
/// </summary>
internal sealed class FormInput(IFormCollection form)
{
    public IFormCollection Form => form;

    public static async Task<(FormInput? Input, IResult? Error)> ReadAsync(HttpRequest request, CancellationToken ct)
    {
        if (!request.HasFormContentType)
            return (null, ApiReply.Refuse("Send the fields form-encoded.", StatusCodes.Status415UnsupportedMediaType));
        try
        {
            return (new FormInput(await request.ReadFormAsync(ct)), null);
        }
        catch (BadHttpRequestException ex)
        {
            // Kestrel's own limits: a body over the size limit is 413, anything else it refuses 400.
            var code = ex.StatusCode is >= 400 and < 500 ? ex.StatusCode : StatusCodes.Status400BadRequest;
            return (null, ApiReply.Refuse(code == StatusCodes.Status413PayloadTooLarge ? "The request is too large." : "The request could not be read.", code));
        }
        catch (InvalidDataException)
        {
            // Too many or too long fields, or a multipart body without its boundary.
            return (null, ApiReply.Refuse("The request has too many or too long fields, or is not a readable form.", StatusCodes.Status400BadRequest));
        }
        catch (Exception ex) when (ex is NotSupportedException or ArgumentException)
        {
            // A charset that cannot be decoded (utf-7 is refused by .NET on purpose, others are unknown).
            return (null, ApiReply.Refuse("Send the fields form-encoded as UTF-8.", StatusCodes.Status415UnsupportedMediaType));
        }
        catch (IOException) when (!ct.IsCancellationRequested)
        {
            // A multipart body that ends before its closing boundary.
            return (null, ApiReply.Refuse("The request could not be read.", StatusCodes.Status400BadRequest));
        }
    }

    /// <summary>The field's text, or null with an error message when it is missing, repeated or too long.</summary>
    public string? Text(string name, int maxLength, out string? error, bool allowEmpty = false)
    {
        error = null;
        if (!form.TryGetValue(name, out StringValues values) || values.Count == 0)
        {
            error = $"The field \"{name}\" is missing.";
            return null;
        }
        if (values.Count > 1) { error = $"The field \"{name}\" is given more than once."; return null; }
        var text = values[0] ?? "";
        if (text.Length > maxLength) { error = $"The field \"{name}\" is too long."; return null; }
        if (!allowEmpty && text.Length == 0) { error = $"The field \"{name}\" is empty."; return null; }
        // PostgreSQL text cannot hold a NUL, and no name, address or message needs one.
        if (text.Contains('\0', StringComparison.Ordinal)) { error = $"The field \"{name}\" contains a NUL character."; return null; }
        return text;
    }

    public long? Whole(string name, long max, out string? error)
    {
        var text = Text(name, 32, out error);
        if (text is null) return null;
        if (!Numbers.TryParseWhole(text, max, out var value))
        {
            error = $"The field \"{name}\" must be a whole number.";
            return null;
        }
        return value;
    }
}
