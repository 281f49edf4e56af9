using LudoTarang.Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;

namespace LudoTarang.Backend.Web;

/// <summary>
/// What every reply shares: no content sniffing, and a JSON <c>{"message","notice"}</c> body for each refusal that
/// no handler wrote a body for (unknown path, wrong method, oversized headers) and for a fault or a database outage.
/// </summary>
internal static class Replies
{
    /// <summary>Headers the backend reads in full; Kestrel's own limit is set higher so that this one answers first.</summary>
    public const int MaxHeaderBytes = 32 * 1024;

    public const int ServerHeaderBytes = 256 * 1024;

    public static void Use(WebApplication app)
    {
        app.Use(async (ctx, next) =>
        {
            ctx.Response.OnStarting(() =>
            {
                ctx.Response.Headers.XContentTypeOptions = "nosniff";
                return Task.CompletedTask;
            });
            await next(ctx);
        });
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            ExceptionHandler = ctx =>
            {
                var error = ctx.Features.Get<IExceptionHandlerFeature>()?.Error;
                var status = error is not null && Database.IsOutage(error) ? 503 : 500;
                return WriteAsync(ctx.Response, status);
            },
        });
        app.UseStatusCodePages(new StatusCodePagesOptions
        {
            HandleAsync = ctx => ctx.HttpContext.Response.HasStarted
                ? Task.CompletedTask
                : WriteAsync(ctx.HttpContext.Response, ctx.HttpContext.Response.StatusCode),
        });
        app.Use(async (ctx, next) =>
        {
            long size = 0;
            foreach (var (name, values) in ctx.Request.Headers)
                size += name.Length + values.Sum(v => v?.Length ?? 0);
            if (size > MaxHeaderBytes)
            {
                ctx.Response.StatusCode = StatusCodes.Status431RequestHeaderFieldsTooLarge;
                return;
            }
            await next(ctx);
        });
    }

    private static Task WriteAsync(HttpResponse response, int status)
    {
        var phrase = ReasonPhrases.GetReasonPhrase(status);
        response.StatusCode = status;
        return response.WriteAsJsonAsync(new { message = phrase, notice = phrase }, Reply.Json);
    }
}
