// MediaPipe's own face mesh (WASM, from the models folder) in headless Chromium, on images
// from a folder. Pages are served on 127.0.0.1 only.
//   node peer.mjs --images DIR [--static] [--faces N] [--fov-y DEG] [--models DIR] > result.json
// Writes {"chromium": version, "results": [{url, ms, faces: [[[x, y] x 468], ...], poses: [[16 numbers], ...]}]}.
// --static: every image from detection alone (the graph's use of the last image's landmarks is
// switched off). --fov-y: the face geometry pipeline's pose too, for a camera of that vertical
// field of view (a row-major 4 × 4 model-to-camera matrix, OpenGL axes, centimetres).
import http from 'node:http';
import fs from 'node:fs';
import os from 'node:os';
import path from 'node:path';
import { execFileSync } from 'node:child_process';
import { fileURLToPath } from 'node:url';
import { chromium } from 'playwright-core';

const here = path.dirname(fileURLToPath(import.meta.url));
const args = process.argv.slice(2);
const opt = (name, def) => { const i = args.indexOf(name); return i >= 0 ? args[i + 1] : def; };
const imagesDir = path.resolve(opt('--images', '.'));
const modelsDir = path.resolve(opt('--models', process.env.ZELO_MODELS_DIR ||
  path.join(os.homedir(), '.local/share/zelo-tryon/models')));
// The face mesh release in the models folder (0.4.1657299874) fails to start its own graph
// ("options_.has_num_classes()"), so the peer runs the release before it, pinned here.
const meshDir = args.includes('--models-mesh') ? path.join(modelsDir, 'mediapipe-face_mesh')
  : path.join(here, 'node_modules', '@mediapipe', 'face_mesh');
const staticMode = args.includes('--static');
const maxFaces = parseInt(opt('--faces', '1'), 10);
const fovY = opt('--fov-y', null);

// The face mesh graph (a CalculatorGraphConfig in protobuf wire format) with the landmark subgraph's
// USE_PREV_LANDMARKS side packet wired to a constant. This release's graph leaves it unconnected, so
// its subgraph always starts an image from the last image's face regions, whatever the options say.
function graphWithPrevLandmarks(graph, use) {
  const varint = (n) => { const b = []; while (n > 0x7f) { b.push((n & 0x7f) | 0x80); n >>>= 7; } b.push(n); return Buffer.from(b); };
  const field = (num, bytes) => Buffer.concat([varint((num << 3) | 2), varint(bytes.length), bytes]);
  const str = (num, s) => field(num, Buffer.from(s, 'latin1'));
  const readVarint = (b, i) => { let r = 0, sh = 0, c; do { c = b[i++]; r += (c & 0x7f) * 2 ** sh; sh += 7; } while (c & 0x80); return [r, i]; };
  const parts = [];
  let found = false;
  for (let i = 0; i < graph.length;) {
    const start = i;
    let key; [key, i] = readVarint(graph, i);
    const type = key & 7;
    if (type === 0) { [, i] = readVarint(graph, i); }
    else if (type === 2) {
      let len; [len, i] = readVarint(graph, i);
      const body = graph.subarray(i, i + len); i += len;
      // Node (field 1) whose calculator (field 2) is the landmark subgraph: add the side packet (field 5).
      if (key >>> 3 === 1 && body.includes(Buffer.from('\x12\x14FaceLandmarkFrontGpu', 'latin1'))) {
        parts.push(field(1, Buffer.concat([body, str(5, 'USE_PREV_LANDMARKS:use_prev_landmarks')])));
        found = true;
        continue;
      }
    }
    else if (type === 5) i += 4;
    else if (type === 1) i += 8;
    else throw new Error('face mesh graph: unexpected wire type ' + type);
    parts.push(graph.subarray(start, i));
  }
  if (!found) throw new Error('face mesh graph: no FaceLandmarkFrontGpu node');
  // ConstantSidePacketCalculatorOptions { packet { bool_value: use } } as the graph's other constants carry it.
  const options = Buffer.from([0xaa, 0xd0, 0xf2, 0xd6, 0x08, 0x04, 0x0a, 0x02, 0x18, use ? 1 : 0]);
  parts.push(field(1, Buffer.concat([str(1, 'ConstantSidePacketCalculatorUsePrevLandmarks'),
    str(2, 'ConstantSidePacketCalculator'), str(6, 'PACKET:use_prev_landmarks'), field(7, options)])));
  return Buffer.concat(parts);
}
const graphBytes = graphWithPrevLandmarks(fs.readFileSync(path.join(meshDir, 'face_mesh.binarypb')), !staticMode);

function findChromium() {
  for (const name of ['chromium', 'chromium-browser']) {
    try { return execFileSync('which', [name]).toString().trim(); } catch { /* next */ }
  }
  throw new Error('chromium is not installed (./vto bench installs it)');
}

const types = { '.html': 'text/html', '.js': 'text/javascript', '.wasm': 'application/wasm',
  '.data': 'application/octet-stream', '.binarypb': 'application/octet-stream', '.png': 'image/png',
  '.jpg': 'image/jpeg', '.tflite': 'application/octet-stream' };

// Serves only the page, the face mesh package and the image folder; names are checked so a
// request cannot leave those folders.
function serveFile(res, dir, name) {
  const file = path.resolve(dir, name);
  if (!file.startsWith(dir + path.sep) || !fs.existsSync(file) || !fs.statSync(file).isFile()) {
    if (process.env.PEER_DEBUG) process.stderr.write('404 ' + name + '\n');
    res.writeHead(404); res.end(); return;
  }
  res.writeHead(200, { 'Content-Type': types[path.extname(file)] || 'application/octet-stream' });
  fs.createReadStream(file).pipe(res);
}

const server = http.createServer((req, res) => {
  const url = decodeURIComponent(new URL(req.url, 'http://127.0.0.1').pathname);
  if (url === '/' || url === '/peer.html') return serveFile(res, here, 'peer.html');
  if (url === '/favicon.ico') { res.writeHead(204); res.end(); return; }
  if (url === '/mp/face_mesh.binarypb') { res.writeHead(200, { 'Content-Type': types['.binarypb'] }); res.end(graphBytes); return; }
  if (url.startsWith('/mp/')) return serveFile(res, meshDir, url.slice(4));
  if (url.startsWith('/img/')) return serveFile(res, imagesDir, url.slice(5));
  if (process.env.PEER_DEBUG) process.stderr.write('404 ' + url + '\n');
  res.writeHead(404); res.end();
});
await new Promise((r) => server.listen(0, '127.0.0.1', r));
const port = server.address().port;

const profile = fs.mkdtempSync(path.join(os.tmpdir(), 'zelo-peer-'));
let context;
try {
  context = await chromium.launchPersistentContext(profile, {
    executablePath: findChromium(),
    headless: true,
    args: ['--headless', '--disable-gpu', '--disable-quic', '--no-first-run', '--disable-background-networking',
      '--disable-component-update', '--disable-sync'],
  });
  const page = context.pages()[0] || await context.newPage();
  page.on('console', (m) => { if (m.type() === 'error' || process.env.PEER_DEBUG) process.stderr.write('page: ' + m.text() + '\n'); });
  await page.goto(`http://127.0.0.1:${port}/peer.html`);
  await page.waitForFunction(() => window.peerReady === true);
  const images = fs.readdirSync(imagesDir).filter((f) => /\.(png|jpg)$/i.test(f)).sort();
  const results = await page.evaluate(([urls, n, fov]) => window.runPeer(urls, n, fov),
    [images.map((f) => '/img/' + f), maxFaces, fovY === null ? null : parseFloat(fovY)]);
  process.stdout.write(JSON.stringify({ chromium: context.browser()?.version() ?? '', results }));
} finally {
  if (context) await context.close();
  server.close();
  fs.rmSync(profile, { recursive: true, force: true });
}
