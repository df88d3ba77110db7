using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Quorrin.Server;

/// <summary>The studio's dashboard: server-rendered HTML with SVG charts, behind the admin key.</summary>
public static partial class Dashboard
{
    public static void Map(WebApplication app)
    {
    }
}
