// MediaPipe's own face mesh (WASM, from the models folder) in headless Chromium, on images
// from a folder. Pages are served on 127.0.0.1 only.
//   node peer.mjs --images DIR [--static] [--faces N] [--models DIR] > result.json
// Writes {"chromium": version, "results": [{url, ms, faces: [[[x, y] x 468], ...]}]}.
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
  const results = await page.evaluate(([urls, s, n]) => window.runPeer(urls, s, n),
    [images.map((f) => '/img/' + f), staticMode, maxFaces]);
  process.stdout.write(JSON.stringify({ chromium: context.browser()?.version() ?? '', results }));
} finally {
  if (context) await context.close();
  server.close();
  fs.rmSync(profile, { recursive: true, force: true });
}
