using Quorvel.Server.Api;

namespace Quorvel.Server;

/// <summary>
/// Turns a malformed request into a 4xx JSON refusal: a body over the size limit (413), a form
/// breaking the form limits or unreadable (400). Anything else is logged without request data and
/// answered 500 without detail.
/// </summary>
internal sealed class ErrorReplies(RequestDelegate next, ILogger<ErrorReplies> logger)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (BadHttpRequestException ex) when (!context.Response.HasStarted)
        {
            var code = ex.StatusCode is >= 400 and < 500 ? ex.StatusCode : StatusCodes.Status400BadRequest;
            await ApiReply.WriteAsync(context, code, code == StatusCodes.Status413PayloadTooLarge ? "The request is too large." : "The request could not be read.");
        }
        catch (InvalidDataException) when (!context.Response.HasStarted)
        {
            await ApiReply.WriteAsync(context, StatusCodes.Status400BadRequest, "The request has too many or too long fields.");
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nothing to answer.
        }
        catch (Exception ex) when (!context.Response.HasStarted)
        {
            logger.LogError("Request {Path} failed: {Error}", context.Request.Path.Value, ex.GetType().Name + ": " + ex.Message);
            await ApiReply.WriteAsync(context, StatusCodes.Status500InternalServerError, "The service could not complete the request.");
        }
    }
}
