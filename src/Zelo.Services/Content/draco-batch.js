// Draco-compresses several .glb files in one process: node draco-batch.js MODULES_DIR IN OUT [IN OUT ...]
"use strict";
const fs = require("fs");
const path = require("path");
const { processGlb } = require(path.join(process.argv[2], "gltf-pipeline"));

(async () => {
  const args = process.argv.slice(3);
  for (let i = 0; i + 1 < args.length; i += 2) {
    const result = await processGlb(fs.readFileSync(args[i]), { dracoOptions: { compressionLevel: 7 } });
    fs.writeFileSync(args[i + 1], result.glb);
  }
})().catch((e) => { console.error(e && e.message ? e.message : e); process.exit(1); });
