using Brimvale.Server.Requests;
using Microsoft.AspNetCore.Http.Features;

namespace Brimvale.Server.Replies;

/// <summary>
/// The one place that turns failures into replies: a refused or invalid request becomes a failure
/// envelope, anything unexpected a 500 with the same envelope, never a dropped connection.
/// Only the request kind and the outcome are logged; bodies and headers never are.
/// </summary>
public sealed class FailureReplies(RequestDelegate next, ILogger<FailureReplies> logger)
{
    private const string TooLarge = "Request body too large";

    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
            // A path nobody serves, or the wrong method on one, still answers in the envelope.
            if (!context.Response.HasStarted && context.Response.ContentLength is null or 0
                && context.Response.StatusCode is StatusCodes.Status404NotFound or StatusCodes.Status405MethodNotAllowed)
            {
                var message = context.Response.StatusCode == StatusCodes.Status404NotFound ? "Not found" : "Method not allowed";
                await ReplyAsync(context, message, context.Response.StatusCode);
            }
            logger.LogDebug("{Kind} answered {Status}", KindOf(context), context.Response.StatusCode);
        }
        catch (RequestFailure failure)
        {
            logger.LogInformation("{Kind} refused: {Message}", KindOf(context), failure.Message);
            await ReplyAsync(context, failure.Message, failure.StatusCode);
        }
        catch (BadHttpRequestException bad)
        {
            logger.LogInformation("{Kind} rejected by the transport ({Status})", KindOf(context), bad.StatusCode);
            var message = bad.StatusCode == StatusCodes.Status413PayloadTooLarge ? TooLarge : "Bad request";
            await ReplyAsync(context, message, bad.StatusCode);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; there is nobody to answer.
        }
        catch (Exception e)
        {
            logger.LogError("{Kind} failed: {Error}", KindOf(context), e.GetType().Name + ": " + e.Message);
            await ReplyAsync(context, "Internal server error", StatusCodes.Status500InternalServerError);
        }
    }

    private static async Task ReplyAsync(HttpContext context, string message, int statusCode)
    {
        if (context.Response.HasStarted)
            return;
        context.Response.Clear();
        await Reply.WriteFailureAsync(context, message, statusCode);
    }

    private static string KindOf(HttpContext context) =>
        context.GetEndpoint()?.Metadata.GetMetadata<RequestRoute>()?.Kind.ToString()
        ?? context.Features.Get<IHttpRequestFeature>()?.Path
        ?? "request";
}
