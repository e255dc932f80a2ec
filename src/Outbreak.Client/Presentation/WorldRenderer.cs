using Microsoft.Xna.Framework.Graphics;

namespace Outbreak.Client.Presentation;

/// <summary>
/// Draws the client world under the panels: the map's tile layers, the entities and the lobby's
/// character previews as animated sprites with their equipment, labels, popups and effects. It also
/// keeps <see cref="ClientContext.camera"/> on the local player (or the lobby).
/// </summary>
public sealed class WorldRenderer : IDisposable
{
    public WorldRenderer(ClientContext context, GraphicsDevice device)
    {
    }

    /// <summary>After the client world stepped: moves the camera and advances animations.</summary>
    public void Update(ClientContext context)
    {
    }

    public void Draw(SpriteBatch batch, ClientContext context)
    {
    }

    public void Dispose()
    {
    }
}
