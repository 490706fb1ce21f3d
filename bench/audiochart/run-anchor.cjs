// Runs one anchor of the audiochart benchmark on a mono 16-bit WAV: "essentia" prints its onsets and beats,
// "basicpitch" the model's notes (seconds and MIDI key, one a line). Installed beside its node_modules by
// bench/audiochart.sh; never part of the game.
const fs = require('fs');
/**
 * The model folder is found through path and the resolved package.json, so it does not depend on
 * the working directory.
 */
const path = require('path');

/**
 * Walks the RIFF chunks from byte 12, just past the RIFF/WAVE header, and stops at "data". The
 * rate must be read on the way, so "fmt " has to come before "data"; otherwise 44100 stands.
 */
function readWav(file) {
  const b = fs.readFileSync(file);
  let pos = 12, rate = 44100, data = null;
  while (pos + 8 <= b.length) {
    const id = b.toString('ascii', pos, pos + 4), size = b.readUInt32LE(pos + 4);
    if (id === 'fmt ') rate = b.readUInt32LE(pos + 12);
    if (id === 'data') { data = b.subarray(pos + 8, pos + 8 + size); break; }
    // RIFF pads chunks to an even length: a chunk of 5 bytes moves pos by 8 + 5 + 1 = 14.
    pos += 8 + size + (size & 1);
  }
  const x = new Float32Array(data.length >> 1);
  for (let i = 0; i < x.length; i++) x[i] = data.readInt16LE(2 * i) / 32768;
  // Scales to -1 up to just under 1: -32768 gives -1, 16384 gives 0.5.
  return { rate, x };
}

async function essentia(file) {
  const { Essentia, EssentiaWASM } = require('essentia.js');
  const e = new Essentia(EssentiaWASM);
  const { x } = readWav(file);
  const v = e.arrayToVector(x);
  const onsets = e.vectorToArray(e.OnsetRate(v).onsets);
  const beats = e.vectorToArray(e.BeatTrackerMultiFeature(v).ticks);
  console.log('onsets:' + Array.from(onsets).map(t => t.toFixed(4)).join(','));
  console.log('beats:' + Array.from(beats).map(t => t.toFixed(4)).join(','));
}

async function basicpitch(file) {
  const bp = require('@spotify/basic-pitch');
  let tf;
  try { tf = require('@spotify/basic-pitch/node_modules/@tensorflow/tfjs'); } catch { tf = require('@tensorflow/tfjs'); }
  const dir = path.join(path.dirname(require.resolve('@spotify/basic-pitch/package.json')), 'model');
  const json = JSON.parse(fs.readFileSync(path.join(dir, 'model.json'), 'utf8'));
  const specs = [], buffers = [];
  for (const group of json.weightsManifest) {
    specs.push(...group.weights);
    for (const p of group.paths) buffers.push(fs.readFileSync(path.join(dir, p)));
  }
  // The manifest's order must be kept, since the specs describe the weights by their position in
  // the joined bytes.
  const all = Buffer.concat(buffers);
  // Serves the model from memory. A Buffer can be a view into a larger ArrayBuffer, so the slice
  // cuts out just the weight bytes.
  const handler = { load: async () => ({ modelTopology: json.modelTopology, format: json.format, generatedBy: json.generatedBy,
    convertedBy: json.convertedBy, weightSpecs: specs, weightData: all.buffer.slice(all.byteOffset, all.byteOffset + all.byteLength) }) };
  const model = await tf.loadGraphModel(handler);
  const { rate, x } = readWav(file);
  const step = rate / 22050;
  const y = new Float32Array(Math.floor(x.length / step));
  // Resamples to 22050 Hz by averaging two neighbours: at 44100 the step is 2, so y[3] is the mean
  // of x[6] and x[7]. The last sample stands in for a missing neighbour.
  for (let i = 0; i < y.length; i++) { const a = Math.floor(i * step); y[i] = 0.5 * (x[a] + (x[a + 1] ?? x[a])); }
  const frames = [], onsets = [], contours = [];
  await new bp.BasicPitch(model).evaluateModel(y, (f, o, c) => { frames.push(...f); onsets.push(...o); contours.push(...c); }, () => {});
  const notes = bp.noteFramesToTime(bp.addPitchBendsToNoteEvents(contours, bp.outputToNotesPoly(frames, onsets, 0.5, 0.3, 5)));
  if (notes.length === 0) console.log('notes: none');
  for (const n of notes) console.log(n.startTimeSeconds.toFixed(4) + ' ' + n.pitchMidi);
}

const [what, file] = process.argv.slice(2);
// Any first argument other than "essentia" runs basicpitch. A failure goes to stderr with exit
// code 1.
(what === 'essentia' ? essentia : basicpitch)(file).catch(e => { console.error(e.stack || String(e)); process.exit(1); });
