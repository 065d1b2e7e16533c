using System.Net;
using System.Net.Http.Headers;
using SkiaSharp;

namespace Quarlo.PhoneServer.Tests;

/// <summary>The game gives the master's slot to the phone it hears of first, so it hears of phones in the order they joined.</summary>
public sealed class JoinOrderTests
{
    // Steps, run in order on phones A, B, C:
    //   +X  X joins              *X  X's picture is stored      -X  X closes its socket
    //   ~   the picture wait runs out      !  the rejoin grace runs out (it is the shorter)
    //   =XY the game has heard of exactly X then Y ("=" alone: of none)
    public static TheoryData<string> Scripts => new()
    {
        "+A +B = ~ =AB",
        "+A +B *A =A *B =AB",
        "+A +B *B = *A =AB",
        "+A +B *B = ~ =AB",
        "+A *A =A +B =A *B =AB",
        "+A +B +C *C *B = *A =ABC",
        "+A +B +C *B *A =AB ~ =ABC",
        "+A +B +C *C = ~ =ABC",
        "+A +B *B -A = ! =B",
        "+A +B +C *C -B *A =A ! =AC",
        "+A +B -A = ~ =B",
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public async Task Connects_reach_the_game_in_join_order_whatever_order_the_pictures_come_in(string script)
    {
        var grace = TimeSpan.FromSeconds(1);
        await using var server = await TestServer.StartAsync(TestServer.Fast(rejoinGrace: grace, pictureWait: TimeSpan.FromSeconds(3)));
        var phones = new Dictionary<char, (PhoneClient Phone, int Id, string Token)>();
        using var http = new HttpClient();
        try
        {
            foreach (var step in script.Split(' '))
            {
                var name = step.Length > 1 ? step[1] : ' ';
                switch (step[0])
                {
                    case '+':
                        var phone = await PhoneClient.ConnectAsync(server);
                        var welcome = await phone.JoinAsync(server.Code, name.ToString());
                        phones[name] = (phone, (int)welcome["deviceId"]!, (string)welcome["token"]!);
                        break;
                    case '*':
                        // The picture is stored, and its effect on the queue made, before the answer.
                        using (var upload = await PostPhotoAsync(http, server, phones[name].Token))
                        {
                            Assert.Equal(HttpStatusCode.NoContent, upload.StatusCode);
                        }

                        break;
                    case '-':
                        // The server answers the close once it has started the phone's grace.
                        await phones[name].Phone.CloseAsync();
                        break;
                    case '~':
                        server.Clock.Advance(server.Options.PictureWait);
                        break;
                    case '!':
                        server.Clock.Advance(grace);
                        break;
                    case '=':
                        // Timers fire within Advance and uploads finish before their answer: all is queued.
                        server.Dispatch();
                        var expected = step[1..].Select(n => $"connect {phones[n].Id}").ToList();
                        Assert.Equal(expected, server.Events.Where(e => e.StartsWith("connect", StringComparison.Ordinal)));
                        Assert.Equal(step[1..].Select(n => phones[n].Id), server.Platform.GetControllerDeviceIds());
                        Assert.Equal(step.Length - 1, server.Platform.ControllerDeviceCount);
                        break;
                }
            }

            // A phone that left before the game heard of it never reaches the game at all.
            Assert.DoesNotContain(server.Events, e => e.StartsWith("disconnect", StringComparison.Ordinal));
        }
        finally
        {
            foreach (var (phone, _, _) in phones.Values)
            {
                await phone.DisposeAsync();
            }
        }
    }

    private static async Task<HttpResponseMessage> PostPhotoAsync(HttpClient http, TestServer server, string token)
    {
        using var bitmap = new SKBitmap(16, 16);
        bitmap.Erase(SKColors.Teal);
        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Http("/photo")) { Content = new ByteArrayContent(png.ToArray()) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        request.Headers.Add("X-Quarlo-Token", token);
        return await http.SendAsync(request);
    }
}
