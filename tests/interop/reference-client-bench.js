// Reference side of the transport benchmark: socket.io-client@2.5.0 receiving the same stream.
// Usage: node reference-client-bench.js <port> <mode> <count> [intervalMs]   one run, then exit
//        node reference-client-bench.js <port> --serve                        one warm process: each stdin line
//                                                                             "<mode> <count> <intervalMs>" is a run
// Each run prints one JSON line:
//   {"events":N,"seconds":S,"events_per_s":X,"cpu_us_per_event":C,"p50_ms":..,"p99_ms":..}
'use strict';
const io = require('socket.io-client');
const readline = require('readline');
const { performance } = require('perf_hooks');

const [port, modeArg, countText, intervalText] = process.argv.slice(2);
const nowMs = () => performance.timeOrigin + performance.now();

function run(mode, count, intervalMs) {
  return new Promise((resolve, reject) => {
    const socket = io('http://127.0.0.1:' + port, { transports: ['websocket'], reconnection: false, forceNew: true });
    let received = 0;
    let checksum = 0;
    let started = 0;
    let cpuBefore = null;
    const latencies = [];
    socket.on('connect', () => {
      started = nowMs();
      cpuBefore = process.cpuUsage();
      socket.emit('start', { mode, count, intervalMs });
    });
    socket.on('tick', (data) => {
      received++;
      checksum += data.seq;
      if (mode === 'paced') latencies.push(nowMs() - data.t);
    });
    socket.on('end', () => {
      const seconds = (nowMs() - started) / 1000;
      const cpu = process.cpuUsage(cpuBefore);
      latencies.sort((a, b) => a - b);
      const pick = (q) => (latencies.length ? latencies[Math.min(latencies.length - 1, Math.floor(q * latencies.length))] : 0);
      socket.close();
      resolve({ events: received, checksum, seconds, events_per_s: received / seconds,
        cpu_us_per_event: (cpu.user + cpu.system) / Math.max(1, received), p50_ms: pick(0.5), p99_ms: pick(0.99) });
    });
    socket.on('connect_error', (e) => reject(new Error('connect_error ' + e)));
  });
}

function report(result) { process.stdout.write(JSON.stringify(result) + '\n'); }
function fail(e) { process.stderr.write(String(e) + '\n'); process.exit(1); }

if (modeArg === '--serve') {
  // Runs one after another, in the order asked; the process (and its JIT) stays warm between them.
  let chain = Promise.resolve();
  const lines = readline.createInterface({ input: process.stdin });
  lines.on('line', (line) => {
    const [mode, n, interval] = line.trim().split(/\s+/);
    if (!mode) return;
    chain = chain.then(() => run(mode, parseInt(n, 10), parseInt(interval || '5', 10))).then(report, fail);
  });
  lines.on('close', () => { chain.then(() => process.exit(0)); });
} else {
  run(modeArg, parseInt(countText, 10), parseInt(intervalText || '5', 10)).then((r) => { report(r); process.exit(0); }, fail);
}
