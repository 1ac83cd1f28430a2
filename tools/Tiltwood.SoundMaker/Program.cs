/*
 * Renders each sound in Sounds.All in turn and writes it as a WAV file into one folder, replacing
 * any file of that name.
 */
using System.Globalization;
using Tiltwood.SoundMaker;

if (args.Length > 1 || args is ["-h" or "--help"])
{
    Console.WriteLine("usage: Tiltwood.SoundMaker [output-folder]   (default: content/sounds)");
    // Asking for help exits with 0, surplus arguments with 2.
    return args.Length > 1 ? 2 : 0;
}

var folder = args.Length == 1 ? args[0] : Path.Combine("content", "sounds");
Directory.CreateDirectory(folder);

foreach (var sound in Sounds.All)
{
    var samples = sound.Make();
    var path = Path.Combine(folder, sound.FileName);
    Wav.Write(path, samples, sound.SampleRate);

    // Music has a lower rate, so divide by the sound's own.
    var seconds = (double)samples.Length / sound.SampleRate;
    var peak = Dsp.ToDecibels(Wav.PeakOf(samples));
    Console.WriteLine(string.Create(
        CultureInfo.InvariantCulture,
        $"{path,-32} {seconds,6:0.000} s   peak {peak,5:0.0} dBFS"));
}

return 0;
