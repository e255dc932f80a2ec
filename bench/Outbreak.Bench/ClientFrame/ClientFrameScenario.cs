/*
 * Measures the CPU time and allocations of WorldRenderer's Update and Draw over a crowd of
 * animated entities kept round the camera. Run reads the options and starts BenchGame, whose
 * LoadContent does the whole measurement in one call and then asks the game to exit. Measure loads
 * the content and map, builds the session and renderer, creates the entities, and runs 300
 * uncounted frames before the counted ones. Its local function Frame poses the crowd and steps the
 * client world before each pair of renderer calls, outside the timed span.
 */
using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra;
using Myra.Graphics2D.UI;
using Outbreak.Client;
using Outbreak.Client.Assets;
using Outbreak.Client.Presentation;
using Outbreak.Engine.Scene;
using Outbreak.Engine.Settings;
using Outbreak.Game.Content;
using Outbreak.Game.Entities;
using Outbreak.Game.Maps;
using Outbreak.Testing;
using Vector2 = System.Numerics.Vector2;

namespace Outbreak.Bench.ClientFrame;

/// <summary>
/// The world renderer's frame: the shipped world map and N animated entities (zombies, survivors and
/// players of the client world, walking, attacking and turning) all on screen in a 1280 x 720 window.
/// Times Update + Draw of <see cref="WorldRenderer"/> per frame (CPU; the GPU is not waited for) and
/// counts the bytes the measured frames allocate. Needs a display: run it under xvfb-run.
/// </summary>
public static class ClientFrameScenario
{
    public static void Run(string[] args)
    {
        int entities = FrameArgs.Int(args, "--entities", 500);
        int frames = FrameArgs.Int(args, "--frames", 1000);
        int i = Array.IndexOf(args, "--capture");
        // A trailing "--capture" with no path after it gives null, which means no picture is
        // taken.
        string? capture = i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        using BenchGame game = new(entities, frames, capture);
        game.Run();
    }


    sealed class BenchGame : Microsoft.Xna.Framework.Game
    {
        readonly int entityCount;
        readonly int frameCount;
        readonly string? capture;
        readonly GraphicsDeviceManager graphics;

        public BenchGame(int entityCount, int frameCount, string? capture)
        {
            this.entityCount = entityCount;
            this.frameCount = frameCount;
            this.capture = capture;
            graphics = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = 1280,
                PreferredBackBufferHeight = 720,
                SynchronizeWithVerticalRetrace = false,
            };
            IsFixedTimeStep = false;
        }

        /// <summary>
        /// The graphics device exists by the time the framework calls this, so the measurement can
        /// run here from start to end without waiting for the game loop.
        /// </summary>
        protected override void LoadContent()
        {
            Measure();
            Exit();
        }

        void Measure()
        {
            // Myra finds the game through this static, so it has to be set before the Desktop
            // below is created.
            MyraEnvironment.Game = this;
            string content = Repository.content;
            TemplateCatalog templates = new();
            ContentSet loaded = new ContentLoader().Load(content, templates);
            if (loaded.hasErrors) throw new InvalidOperationException($"the content in {content} has errors");
            // Published only after the error check, and before the session and renderer are built.
            ContentSet.shared = loaded;
            MapLayout map = MapLayout.Load(Path.Combine(content, "maps", "world.tmj"));
            // A fresh temporary folder keeps the user's own settings out of the measurement.
            string settingsFile = Path.Combine(Directory.CreateTempSubdirectory("outbreak-bench-").FullName, "settings.json");
            using ClientSession session = new(templates, map, new SettingsStore(settingsFile));
            using GameAssets assets = new(GraphicsDevice, Path.Combine(content, "art"));
            // The renderer is told 1/60 s per frame however long a frame really takes, matching
            // the world step in Frame, so animation advances equally on fast and slow machines.
            ClientContext context = new(session, assets, new Desktop()) { deltaTime = 1f / 60 };
            using WorldRenderer renderer = new(context, GraphicsDevice);
            using SpriteBatch batch = new(GraphicsDevice);

            string[] kinds = ["ZombieWalker", "ZombieRunner", "ZombieBrute", "SurvivorRifleman", "Brawler", "Marksman"];
            // The fixed seed gives the same offsets and phases on each run, which keeps results
            // comparable for the same entity count.
            Random random = new(7);
            List<(Entity entity, AnimatorParameters parameters, Vector2 offset, float phase)> walkers = new();
            for (int i = 0; i < entityCount; i++)
            {
                // Kinds are dealt in turn, so the mix stays even: with 500 entities the first two
                // kinds get 84 each and the other four 83.
                GameObject go = session.world.Instantiate(kinds[i % kinds.Length]);
                Entity entity = go.GetComponent<Entity>()!;
                AnimatorParameters parameters = (AnimatorParameters)entity.animator!;
                // Up to 12 units sideways and 6 up or down from the camera's centre; the circling
                // in Frame adds at most 1.5 more.
                Vector2 offset = new((float)(random.NextDouble() * 24 - 12), (float)(random.NextDouble() * 12 - 6));
                walkers.Add((entity, parameters, offset, (float)random.NextDouble() * 10));
            }
            ViewCamera camera = context.camera;

            // Poses entity i from the frame number rather than from its previous pose, then steps
            // the world so that the animators see the new parameters.
            void Frame(int n)
            {
                float t = n / 60f;
                for (int i = 0; i < walkers.Count; i++)
                {
                    (Entity entity, AnimatorParameters parameters, Vector2 offset, float phase) = walkers[i];
                    // At 0.7 radians per second a full turn takes about 9 s, or 539 frames; the
                    // phase keeps the entities from turning in step.
                    float a = t * 0.7f + phase;
                    Vector2 look = new(MathF.Cos(a), MathF.Sin(a));
                    // The position is set outright each frame, relative to the camera, so whatever
                    // the last world step did to it cannot carry the crowd off the screen.
                    entity.gameObject.position = camera.center + offset + look * 1.5f;
                    parameters.SetBool(EntityState.Moving, i % 4 != 0);
                    // Every fourth entity stands still and alternates between casting and idle.
                    // Their i is even, so they switch together: casting in frames 0 to 29, idle in
                    // 30 to 59, and so on.
                    parameters.SetBool(EntityState.Casting, i % 4 == 0 && (n / 30 + i) % 2 == 0);
                    parameters.SetFloat("LookX", look.X);
                    parameters.SetFloat("LookY", look.Y);
                }
                session.world.Step(1f / 60);
            }

            // Uncounted frames let the JIT compile the paths and caches fill, so that first-use
            // costs stay out of the figures.
            for (int n = 0; n < 300; n++)
            {
                Frame(n);
                renderer.Update(context);
                GraphicsDevice.Clear(Color.Black);
                renderer.Draw(batch, context);
            }
            double[] ms = new double[frameCount];
            long allocated = 0;
            for (int n = 0; n < frameCount; n++)
            {
                // Numbering goes on from the warm-up, so the motion continues without a jump.
                Frame(300 + n);
                GraphicsDevice.Clear(Color.Black);
                // Read after the world step and the clear, so only the renderer's allocations
                // count, and only those made on this thread.
                long before = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                renderer.Update(context);
                renderer.Draw(batch, context);
                ms[n] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            // Done after the measured loop, so that reading back and encoding the picture cannot
            // affect the figures.
            if (capture != null) Capture(renderer, batch, context, capture);
            int drawn = 0;
            foreach (var w in walkers)
            {
                Vector2 s = camera.WorldToScreen(w.entity.gameObject.position);
                // Tests the entity's position, not its sprite: one whose picture reaches into the
                // window from outside is not counted.
                if (s.X >= 0 && s.Y >= 0 && s.X < camera.screenWidth && s.Y < camera.screenHeight) drawn++;
            }
            // The percentiles and the maximum, taken as the last element, need ascending order.
            Array.Sort(ms);
            Console.WriteLine($"client frame: {entityCount} entities ({drawn} on screen), {frameCount} frames, 1280x720 zoom {camera.zoom}: " +
                              $"Update+Draw p50 {Percentiles.Of(ms, 0.5):F3} ms, p99 {Percentiles.Of(ms, 0.99):F3} ms, max {ms[^1]:F3} ms; " +
                              $"allocated {allocated / (double)frameCount:F1} bytes per frame");
        }

        /// <summary>One more frame as the window draws it (update, clear, draw), written to a PNG file.</summary>
        void Capture(WorldRenderer renderer, SpriteBatch batch, ClientContext context, string file)
        {
            renderer.Update(context);
            GraphicsDevice.Clear(Color.Black);
            renderer.Draw(batch, context);
            int width = GraphicsDevice.PresentationParameters.BackBufferWidth;
            int height = GraphicsDevice.PresentationParameters.BackBufferHeight;
            Color[] pixels = new Color[width * height];
            // The frame is read before anything presents it, and the array must hold exactly one
            // colour per back buffer pixel.
            GraphicsDevice.GetBackBufferData(pixels);
            using Texture2D picture = new(GraphicsDevice, width, height);
            picture.SetData(pixels);
            using FileStream stream = File.Create(file);
            picture.SaveAsPng(stream, width, height);
            Console.WriteLine($"frame written to {file}");
        }

    }
}
