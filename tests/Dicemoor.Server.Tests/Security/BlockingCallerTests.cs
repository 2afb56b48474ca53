using System.Text;
using Dicemoor.Platform.InMemory;
using Dicemoor.Server.Api;

namespace Dicemoor.Server.Tests.Security;

/// <summary>A caller that blocks on a sign-in gets its answer even when its own thread's context never runs posted work.</summary>
public sealed class BlockingCallerTests
{
    [Theory]
    [InlineData("/api/backend/login-custom-id", """{"customId":"device-1","createAccount":true}""")]
    [InlineData("/api/backend/register", """{"email":"ann@example.com","password":"secret1"}""")]
    public void A_sign_in_on_a_thread_whose_context_is_never_pumped_still_finishes(string path, string body)
    {
        using var server = new InMemoryServer();
        ApiResponse? answer = null;
        var caller = new Thread(() =>
        {
            // Like a game loop that is busy inside this very call: whatever it is posted stays unrun.
            SynchronizationContext.SetSynchronizationContext(new NeverPumped());
            answer = server.Server.Api.Handle(new ApiRequest("POST", path, "", null, "application/json", Encoding.UTF8.GetBytes(body), "10.0.0.1"));
        });
        caller.Start();

        Assert.True(caller.Join(TimeSpan.FromSeconds(60)), "the sign-in never finished");
        Assert.Equal(200, answer!.Status);
        Assert.Contains("\"sessionTicket\"", answer.Text);
    }

    private sealed class NeverPumped : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state)
        {
        }
    }
}
