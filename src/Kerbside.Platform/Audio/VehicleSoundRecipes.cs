namespace Kerbside.Platform.Audio;

/// <summary>
/// A diesel bus's own sounds: two engine loops (idling and pulling), the air door opening and closing, brakes
/// squealing and a tyre scrubbing a kerb. Loops are periodic by construction, so their end runs into their start.
/// </summary>
internal static class VehicleSoundRecipes
{
    private const int Rate = Sequence.DefaultSampleRate;

    /// <summary>The engine speed at which <see cref="EngineIdle"/> sounds at pitch 1.</summary>
    public const int IdleRpm = 700;

    /// <summary>The engine speed at which <see cref="EngineDrive"/> sounds at pitch 1.</summary>
    public const int DriveRpm = 1500;

    /// <summary>Cylinders of the engine: a straight six fires three times a revolution.</summary>
    public const int Cylinders = 6;

    // Each cylinder fires a little differently: that unevenness is the lope of a diesel at idle.
    private static readonly float[] Imbalance = [0.1f, -0.06f, 0.03f, -0.1f, 0.07f, -0.02f];

    public static AudioClip EngineIdle(string name) =>
        Engine(name, IdleRpm, cycles: 12, new EngineTone(Body: 1f, Knock: 0.35f, Exhaust: 0.4f, Whistle: 0f, KnockHz: 1500f, Seed: 11));

    public static AudioClip EngineDrive(string name) =>
        Engine(name, DriveRpm, cycles: 25, new EngineTone(Body: 1f, Knock: 0.6f, Exhaust: 0.7f, Whistle: 0.012f, KnockHz: 1900f, Seed: 23));

    public static AudioClip DoorOpen(string name)
    {
        // Air let out of the door's ram: a sharp hiss dying away, then the leaf knocking against its stop.
        var length = (int)(1.25f * Rate);
        var buffer = new float[length];
        var noise = new Noise(101);
        var hiss = Biquad.BandPass(4200f, 0.7f, Rate);
        var air = Biquad.HighPass(1800f, 0.7f, Rate);
        for (var i = 0; i < length; i++)
        {
            var t = (float)i / Rate;
            var level = MathF.Min(1f, t / 0.008f) * (0.75f * MathF.Exp(-t / 0.38f) + 0.6f * MathF.Exp(-t / 0.05f));
            buffer[i] = air.Process(hiss.Process(noise.Next())) * level * 2.2f;
        }

        Knock(buffer, (int)(0.95f * Rate), 95f, thump: 0.9f, rattle: 0.35f, seed: 7);
        return Finish(name, buffer, 0.85f);
    }

    public static AudioClip DoorClose(string name)
    {
        // Air swinging the leaf shut, the thud of the seal, and a last puff from the valve.
        var length = (int)(1.35f * Rate);
        var buffer = new float[length];
        var noise = new Noise(202);
        var hiss = Biquad.BandPass(3000f, 0.6f, Rate);
        for (var i = 0; i < length; i++)
        {
            var t = (float)i / Rate;
            var level = MathF.Min(1f, t / 0.015f) * MathF.Exp(-t / 0.5f);
            buffer[i] = hiss.Process(noise.Next()) * level * 1.6f;
        }

        Knock(buffer, (int)(1.0f * Rate), 70f, thump: 1.1f, rattle: 0.2f, seed: 9);
        var puff = Biquad.HighPass(2500f, 0.7f, Rate);
        var puffStart = (int)(1.06f * Rate);
        for (var i = puffStart; i < length; i++)
        {
            var t = (float)(i - puffStart) / Rate;
            buffer[i] += puff.Process(noise.Next()) * MathF.Min(1f, t / 0.005f) * MathF.Exp(-t / 0.06f) * 0.5f;
        }

        return Finish(name, buffer, 0.85f);
    }

    public static AudioClip BrakeSqueal(string name)
    {
        // Two near-equal squeals beating against each other, wavering, over a little grinding grit.
        // Every rate is a whole number of cycles per second, so the one-second loop joins seamlessly.
        const int length = Rate;
        var grit = new float[length];
        var noise = new Noise(303);
        for (var i = 0; i < length; i++)
        {
            grit[i] = noise.Next();
        }

        var band = Biquad.BandPass(2300f, 6f, Rate);
        var loop = Dsp.SettledLoop(length, i =>
        {
            var t = (float)(i % length) / Rate;
            var waver = 0.9f * MathF.Sin(2f * MathF.PI * 6f * t);
            var tone = MathF.Sin(2f * MathF.PI * 2300f * t + waver) + 0.8f * MathF.Sin(2f * MathF.PI * 2304f * t + waver)
                + 0.25f * MathF.Sin(2f * MathF.PI * 4600f * t + 2f * waver);
            var swell = 0.75f + 0.25f * MathF.Sin(2f * MathF.PI * 3f * t);
            return tone * swell * 0.5f + band.Process(grit[i % length]) * 0.6f;
        });
        return Finish(name, loop, 0.7f, loop: true);
    }

    public static AudioClip KerbScrub(string name)
    {
        // Rubber dragging on stone: a rough band of noise in grains, and the dull knock of each joint in the kerb.
        const int length = Rate;
        var noise = new Noise(404);
        var raw = new float[length];
        var grains = new float[length];
        for (var i = 0; i < length; i++)
        {
            raw[i] = noise.Next();
        }

        for (var g = 0; g < 40; g++)
        {
            var at = (int)(noise.Unit() * length);
            var amplitude = 0.4f + 0.6f * noise.Unit();
            var decay = MathF.Exp(-1f / (0.012f * Rate));
            var level = amplitude;
            for (var i = 0; i < (int)(0.08f * Rate); i++)
            {
                grains[(at + i) % length] += level;
                level *= decay;
            }
        }

        var joints = new float[length];
        for (var k = 0; k < 5; k++)
        {
            Dsp.Ring(joints, k * length / 5 + (int)(noise.Unit() * 800), 55f, 0.05f, 0.8f, Rate, wrap: true);
        }

        var rubber = Biquad.BandPass(700f, 0.9f, Rate);
        var grind = Biquad.BandPass(1800f, 2f, Rate);
        var rumble = Biquad.LowPass(140f, 0.7f, Rate);
        var loop = Dsp.SettledLoop(length, i =>
        {
            var j = i % length;
            var n = raw[j];
            var texture = 0.35f + grains[j];
            return rubber.Process(n) * texture * 1.4f + grind.Process(n) * texture * 0.25f + rumble.Process(n) * 0.9f + joints[j];
        });
        return Finish(name, loop, 0.8f, loop: true);
    }

    private readonly record struct EngineTone(float Body, float Knock, float Exhaust, float Whistle, float KnockHz, uint Seed);

    private static AudioClip Engine(string name, int rpm, int cycles, EngineTone tone)
    {
        // One engine cycle is two revolutions; at both speeds it is a whole number of samples, and so is each firing.
        var cycle = Rate * 120 / rpm;
        var length = cycle * cycles;
        var firings = Cylinders * cycles;
        var noise = new Noise(tone.Seed);
        var pulses = new float[length];
        var pulseWidth = (int)(0.0016f * Rate);
        for (var k = 0; k < firings; k++)
        {
            var at = k * cycle / Cylinders + (int)((noise.Next() * 0.0002f) * Rate);
            var amplitude = 1f + Imbalance[k % Cylinders] + 0.08f * noise.Next();
            for (var i = 0; i < pulseWidth; i++)
            {
                var shape = MathF.Sin(MathF.PI * i / pulseWidth);
                pulses[((at + i) % length + length) % length] += amplitude * shape * shape;
            }
        }

        var hiss = new float[length];
        for (var i = 0; i < length; i++)
        {
            hiss[i] = noise.Next();
        }

        // Whistle of the turbo: a whole number of cycles in the loop.
        var seconds = (float)length / Rate;
        var whistleHz = MathF.Round(3100f * seconds) / seconds;

        var body = Biquad.BandPass(105f, 1.1f, Rate);
        var thump = Biquad.LowPass(70f, 0.7f, Rate);
        var knock = Biquad.BandPass(tone.KnockHz, 5f, Rate);
        var breath = Biquad.LowPass(35f, 0.7f, Rate);
        var exhaust = Biquad.LowPass(900f, 0.7f, Rate);
        var dc = Biquad.HighPass(25f, 0.7f, Rate);
        var loop = Dsp.SettledLoop(length, i =>
        {
            var j = i % length;
            var p = pulses[j];
            // Exhaust noise rises with each firing and falls between them.
            var gate = MathF.Max(0f, breath.Process(p) * 12f);
            var s = tone.Body * (body.Process(p) * 2.2f + thump.Process(p) * 1.5f)
                + tone.Knock * knock.Process(p) * 2.5f
                + tone.Exhaust * exhaust.Process(hiss[j]) * (0.25f + gate)
                + tone.Whistle * MathF.Sin(2f * MathF.PI * whistleHz * j / Rate);
            return dc.Process(s);
        });
        return Finish(name, loop, 0.8f, loop: true);
    }

    private static void Knock(float[] buffer, int at, float hz, float thump, float rattle, uint seed)
    {
        Dsp.Ring(buffer, at, hz, 0.07f, thump, Rate);
        Dsp.Ring(buffer, at + 40, hz * 2.7f, 0.03f, thump * 0.4f, Rate);
        var noise = new Noise(seed);
        var click = Biquad.BandPass(1100f, 1.2f, Rate);
        for (var i = 0; i < (int)(0.12f * Rate) && at + i < buffer.Length; i++)
        {
            var t = (float)i / Rate;
            buffer[at + i] += click.Process(noise.Next()) * MathF.Min(1f, t / 0.001f) * MathF.Exp(-t / 0.018f) * rattle * 3f;
        }
    }

    private static AudioClip Finish(string name, float[] buffer, float level, bool loop = false)
    {
        Sequence.Master(buffer, level, fadeEnd: !loop, Rate);
        if (!loop)
        {
            buffer[0] = 0f;
        }

        return AudioClip.Adopt(name, buffer, Rate);
    }
}
