// Runs a TensorFlow.js graph model on the CPU backend: the reference for the measurement
// service's port of its models.
//   node run.mjs MODEL.json INPUTS.bin [--repeat N]
// INPUTS.bin holds one or more NHWC float32 inputs of the model's input shape, one after the other.
// Prints JSON: {"outputs": [[name, [values...]], ...] per input, "msPerRun": n}.
import * as tf from '@tensorflow/tfjs';
import fs from 'node:fs';
import path from 'node:path';

const [modelPath, inputPath, ...rest] = process.argv.slice(2);
if (!modelPath || !inputPath) { console.error('usage: node run.mjs MODEL.json INPUTS.bin [--repeat N]'); process.exit(2); }
const repeat = rest[0] === '--repeat' ? Math.max(1, parseInt(rest[1], 10) || 1) : 1;

await tf.setBackend('cpu');
await tf.ready();

const json = JSON.parse(fs.readFileSync(modelPath, 'utf8'));
const dir = path.dirname(modelPath);
const weightSpecs = [];
const buffers = [];
for (const group of json.weightsManifest) {
  weightSpecs.push(...group.weights);
  for (const p of group.paths) buffers.push(fs.readFileSync(path.join(dir, path.basename(p))));
}
const all = Buffer.concat(buffers);
const weightData = all.buffer.slice(all.byteOffset, all.byteOffset + all.byteLength);
const model = await tf.loadGraphModel(tf.io.fromMemory({
  modelTopology: json.modelTopology, weightSpecs, weightData, format: json.format,
  generatedBy: json.generatedBy, convertedBy: json.convertedBy,
  signature: json.signature, userDefinedMetadata: json.userDefinedMetadata,
}));

const shape = model.inputs[0].shape.map((d) => (d < 0 ? 1 : d));
const size = shape.reduce((a, b) => a * b, 1);
const raw = fs.readFileSync(inputPath);
const floats = new Float32Array(raw.buffer.slice(raw.byteOffset, raw.byteOffset + raw.byteLength));
if (floats.length === 0 || floats.length % size !== 0) { console.error(`input holds ${floats.length} values, not a multiple of ${size}`); process.exit(2); }
const names = model.outputs.map((o) => o.name);
const results = [];
let total = 0;
for (let k = 0; k < floats.length / size; k++) {
  const input = tf.tensor(floats.subarray(k * size, (k + 1) * size), shape);
  let outs;
  for (let r = 0; r < repeat; r++) {
    if (outs) outs.forEach((t) => t.dispose());
    const t0 = process.hrtime.bigint();
    outs = model.execute(input, names);
    if (!Array.isArray(outs)) outs = [outs];
    await Promise.all(outs.map((t) => t.data()));
    total += Number(process.hrtime.bigint() - t0) / 1e6;
  }
  results.push(await Promise.all(outs.map(async (t, i) => [names[i].replace(/:0$/, ''), Array.from(await t.data())])));
  outs.forEach((t) => t.dispose());
  input.dispose();
}
process.stdout.write(JSON.stringify({ outputs: results, msPerRun: total / (repeat * results.length) }));
